using System.Text.RegularExpressions;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program updating from nginx, configured as docs/nginx/orvanta.conf says,
/// serving a newer build's packed-resources folder over HTTPS: trusted by its pinned certificate,
/// refused with another pin.</summary>
public sealed partial class NginxUpdateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-nginx-update-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private DesktopProcess.Result Start(params string[] args)
    {
        var result = DesktopProcess.Run(null, ["--headless", "--quit-after-start", "3", "--data-dir", Path.Combine(_dir, "data"), "--download-timeout", "5", .. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("Initialize OK!!!", result.Output, StringComparison.Ordinal);
        return result;
    }

    [Fact]
    public async Task The_program_updates_from_nginx_over_https_with_its_certificate_pinned()
    {
        var files = ServerBuild.Make(_dir);
        await using var nginx = await OrvantaNginx.StartAsync(Path.Combine(_dir, "nginx"), [NginxServer.FreePort(), NginxServer.FreePort(), NginxServer.FreePort()], files);
        var url = new Uri(nginx.UpdateServer, "/orvanta/NewTest/StreamingAssets/").ToString();

        // pinned to another certificate: nothing is fetched and the packed build runs
        var refused = Start("--update-url", url, "--update-pin", new string('A', 64));
        Assert.Contains("更新失败!", refused.Output, StringComparison.Ordinal);
        Assert.Empty(FileAddress().Matches(refused.Output));
        Assert.Contains("Game: started, scripts build 1", refused.Output, StringComparison.Ordinal);

        // pinned to nginx's: the changed script bundle comes from nginx and runs
        var updated = Start("--update-url", url, "--update-pin", nginx.CertificateSha256);
        Assert.DoesNotContain("更新失败", updated.Output, StringComparison.Ordinal);
        Assert.Contains("lua/lua_logic.unity3d", FileAddress().Matches(updated.Output).Select(m => m.Groups[1].Value));
        Assert.Contains("Game: started, scripts build 2", updated.Output, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\[I\] https://[^/]+/orvanta/NewTest/StreamingAssets/([^?\s]+)\?v=\d{14}$", RegexOptions.Multiline)]
    private static partial Regex FileAddress();
}
