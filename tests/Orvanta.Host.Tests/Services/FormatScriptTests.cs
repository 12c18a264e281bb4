namespace Orvanta.Host.Tests.Services;

/// <summary>The game's number formatting (Logic/Format.lua), which every screen shows coins with.</summary>
public sealed class FormatScriptTests : HostFixture
{
    public FormatScriptTests()
    {
        Boot();
        RequireGameScripts();
        Lua.SafeStr("require 'Logic.Format'");
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1,000")]
    [InlineData("100000", "100,000")]
    [InlineData("1234567", "1,234,567")]
    [InlineData("12.9", "12")]          // coins are whole; a fraction is dropped, not rounded
    [InlineData("-12345", "-12,345")]   // a loss shown with its sign, not "-,12,345"
    [InlineData("-100", "-100")]
    public void CoinsAreGroupedInThousands(string amount, string shown)
        => Assert.Equal(shown, Lua.SafeStr($"return Format.Coins({amount})")[0]);

    [Theory]
    [InlineData("1970-01-01T00:00:00")]
    [InlineData("1969-12-31T23:59:59")]
    [InlineData("2000-02-29T12:00:00")]   // a leap day of a century divisible by 400
    [InlineData("2100-03-01T00:00:00")]   // after the 28th of February of a century that is not
    [InlineData("2026-12-24T09:12:03")]
    [InlineData("2027-01-05T23:59:00")]
    public void UtcDatesBecomeSecondsSince1970(string stamp)
    {
        var at = DateTime.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
        var seconds = Lua.SafeStr($"return Format.UtcSeconds({at.Year}, {at.Month}, {at.Day}, {at.Hour}, {at.Minute}, {at.Second})")[0];
        Assert.Equal(new DateTimeOffset(at).ToUnixTimeSeconds(), Convert.ToInt64(seconds, System.Globalization.CultureInfo.InvariantCulture));
    }
}
