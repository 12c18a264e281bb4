/*
 * Checks how the desktop program's launch settings are read from addresses and command-line
 * arguments. Two theories feed addresses to HostLaunch, where a null expectation means the call
 * must throw DesktopUsageException. One fact parses a full argument list with DesktopCommandLine.
 * No process or server is started.
 */
using Orvanta.Desktop;

namespace Orvanta.EndToEnd.Tests;

public sealed class HostLaunchTests
{
    [Theory]
    [InlineData("https://updates.example:8443", "https://updates.example:8443")]
    [InlineData("https://updates.example:8443/", "https://updates.example:8443")]
    [InlineData("https://127.0.0.1:5443/orvanta/NewTest/StreamingAssets/", "https://127.0.0.1:5443")]
    [InlineData("http://127.0.0.1:80/orvanta/NewTest/StreamingAssets", "http://127.0.0.1")]
    [InlineData("https://127.0.0.1/somewhere/else/", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("not an address", null)]
    public void AnUpdateAddressGivesItsServerPartOrIsRefused(string url, string? server)
    {
        if (server is null)
            Assert.Throws<DesktopUsageException>(() => HostLaunch.ServerPart(url));
        else
            Assert.Equal(server, HostLaunch.ServerPart(url));
    }

    /// <summary>
    /// Unlike the update address, this one must be http with no path or query.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("http://games.example/", "http://games.example/")]
    [InlineData("https://games.example/", null)]
    [InlineData("http://games.example/api/", null)]
    [InlineData("http://games.example/?x=1", null)]
    [InlineData("games.example:8080", null)]
    public void AGameAddressIsAnHttpHostAndPortOrIsRefused(string url, string? server)
    {
        if (server is null)
            Assert.Throws<DesktopUsageException>(() => HostLaunch.GameServerOf(url));
        else
            Assert.Equal(new Uri(server), HostLaunch.GameServerOf(url));
    }

    [Fact]
    public void TheUpdateSettingsParseFromTheCommandLine()
    {
        var o = DesktopCommandLine.Parse(["--update-pin", "AB:CD", "--list-key", "KEY", "--download-timeout", "7", "--quit-after-start", "4"]);
        // The cast makes the expected tuple's last element nullable, matching QuitAfterStart.
        Assert.Equal(("AB:CD", "KEY", TimeSpan.FromSeconds(7), (int?)4), (o.UpdatePin, o.ListPublicKey, o.DownloadTimeout, o.QuitAfterStart));
        // Zero seconds is refused, not taken as "no limit".
        Assert.Throws<DesktopUsageException>(() => DesktopCommandLine.Parse(["--download-timeout", "0"]));
    }
}
