/*
 * Tests how the ad settings are read, from a single key=value pair and from a JSON file laid over
 * existing settings. WithPair returns the settings that the checks read, and Load takes a starting
 * set whose values stay where the file is silent. In both ways bad input must surface as a
 * FormatException.
 */
using Orvanta.Platform.Ads;

namespace Orvanta.Platform.Tests;

public sealed class LocalAdSettingsTests
{
    [Theory]
    [InlineData("fillRate=0.25", "FillRate", 0.25)]
    [InlineData("loadDelay=0", "LoadDelay", 0.0)]
    [InlineData("expiry=12.5", "Expiry", 12.5)]
    [InlineData("videoSeconds=3", "VideoSeconds", 3.0)]
    [InlineData("closeDelay=1", "CloseDelay", 1.0)]
    public void NumbersAreReadInvariantly(string pair, string property, double expected)
    {
        var settings = new LocalAdSettings().WithPair(pair);
        // The property is found by name, and converting to double lets one test cover different
        // number types. The expected values are exact in binary, so even a float property compares
        // without rounding.
        Assert.Equal(expected, Convert.ToDouble(typeof(LocalAdSettings).GetProperty(property)!.GetValue(settings), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("fillRate=1.5", "fillRate needs a number from 0 to 1")]
    [InlineData("loadDelay=-1", "loadDelay needs a number")]
    [InlineData("serviceUrl=ftp://host/", "serviceUrl needs an http or https address")]
    [InlineData("openLinks=yes", "openLinks needs true or false")]
    [InlineData("fillrate=1", "unknown ad setting 'fillrate'")]
    [InlineData("fillRate", "key=value")]
    public void ABadSettingIsRefusedWithWhatIsWrong(string pair, string message)
    {
        // Keys are case-sensitive: 'fillrate' is unknown although 'fillRate' exists. A pair
        // without an equals sign is refused as well.
        var e = Assert.Throws<FormatException>(() => new LocalAdSettings().WithPair(pair));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileSetsWhatItNamesOverTheStartAndAnEmptyTextClearsAnOptionalOne()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The text holds a comment and a trailing comma on purpose; strict JSON allows
            // neither, and Load has to accept both.
            File.WriteAllText(file, """
                // the ad service down, nothing filled twice in a row
                { "serviceUrl": "http://127.0.0.1:9/", "fillRate": 0, "loadFailure": "BROKEN", "playFailure": "", "openLinks": true, "seed": 4, }
                """);
            // PlayFailure starts out set so that the null below proves the file cleared it;
            // InitAdUnit is not in the file and must survive.
            var settings = LocalAdSettings.Load(file, new LocalAdSettings { PlayFailure = "was set", InitAdUnit = "kept" });

            Assert.Equal(new Uri("http://127.0.0.1:9/"), settings.ServiceUrl);
            Assert.Equal(0, settings.FillRate);
            Assert.Equal("BROKEN", settings.LoadFailure);
            Assert.Null(settings.PlayFailure);
            Assert.True(settings.OpenLinks);
            Assert.Equal(4, settings.Seed);
            Assert.Equal("kept", settings.InitAdUnit);

            // Valid JSON that is not an object, then an object cut off after its colon: both must
            // give a FormatException, not the JSON reader's own exception type.
            File.WriteAllText(file, "[1, 2]");
            Assert.Throws<FormatException>(() => LocalAdSettings.Load(file));
            File.WriteAllText(file, "{ \"fillRate\": ");
            Assert.Throws<FormatException>(() => LocalAdSettings.Load(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
