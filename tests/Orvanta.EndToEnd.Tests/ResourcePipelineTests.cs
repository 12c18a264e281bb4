using System.Text.RegularExpressions;
using Orvanta.Contracts;
using Orvanta.Engine.Bundles;

namespace Orvanta.EndToEnd.Tests;

/// <summary>One player's cache across five starts of the real program (headless, the embedded
/// update server over HTTPS): the first run extracts and starts; a changed script on the server
/// is fetched alone and runs; with the server gone, or serving a tampered file or list, the game
/// still starts from what the cache holds.</summary>
public sealed partial class ResourcePipelineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-pipeline-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    private DesktopProcess.Result Start(params string[] args)
    {
        var result = DesktopProcess.Run(null, ["--headless", "--quit-after-start", "3", "--data-dir", Data, "--download-timeout", "5", .. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("Initialize OK!!!", result.Output, StringComparison.Ordinal);
        return result;
    }

    /// <summary>The files the update fetched, by their list names.</summary>
    private static string[] Downloads(DesktopProcess.Result run)
        => FileAddress().Matches(run.Output).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToArray();

    [GeneratedRegex(@"^\[I\] https://[^/]+/orvanta/NewTest/StreamingAssets/([^?\s]+)\?v=\d{14}$", RegexOptions.Multiline)]
    private static partial Regex FileAddress();

    [Fact]
    public void FiveStartsOfOneCache()
    {
        // 1. first run: the packed resources are copied, the update finds nothing to fetch
        var first = Start();
        Assert.Contains("Unzip Resource done", first.Output, StringComparison.Ordinal);
        Assert.Matches(@"Update Resource done: 0 of \d+ listed files downloaded, progress 1", first.Output);
        Assert.Contains("Game: started, scripts build 1", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("更新失败", first.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "orvanta", "lua", "lua_logic.unity3d")));

        // 2. the server is gone: the game starts from the cache
        var offline = Start("--update-url", "https://127.0.0.1:1");
        Assert.Contains("更新失败!", offline.Output, StringComparison.Ordinal);
        Assert.Contains("Game: started, scripts build 1", offline.Output, StringComparison.Ordinal);

        var server = ServerBuild.Make(_dir);
        var list = Path.Combine(server, ResourceList.FileName);
        var goodList = File.ReadAllBytes(list);
        var logic = Path.Combine(server, "lua", "lua_logic.unity3d");
        var goodLogic = File.ReadAllBytes(logic);

        // 3. a list that does not match its signature is not used
        File.AppendAllText(list, "lua/lua_view.unity3d|00000000000000000000000000000000\n");
        var badList = Start("--update-dir", server);
        Assert.Contains("files.txt does not match its signature files.txt.sig", badList.Output, StringComparison.Ordinal);
        Assert.Contains("更新失败!", badList.Output, StringComparison.Ordinal);
        Assert.Empty(Downloads(badList));
        Assert.Contains("Game: started, scripts build 1", badList.Output, StringComparison.Ordinal);

        // 4. a file whose bytes do not match its listed digest is refused and the cached one kept
        File.WriteAllBytes(list, goodList);
        File.WriteAllBytes(logic, [.. goodLogic[..^16], .. new byte[16]]);
        var badFile = Start("--update-dir", server);
        // the manifest is sound: it is checked and staged, but the cache stays the old version
        Assert.Equal(["StreamingAssets", "lua/lua_logic.unity3d"], Downloads(badFile));
        Assert.Contains("lua/lua_logic.unity3d: the body has the digest", badFile.Output, StringComparison.Ordinal);
        Assert.Contains("更新失败!", badFile.Output, StringComparison.Ordinal);
        Assert.Contains("Game: started, scripts build 1", badFile.Output, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(Data, "orvanta"), "*.part", SearchOption.AllDirectories));

        // 5. the changed script bundle is the only file fetched (the manifest was kept staged), and its script runs
        File.WriteAllBytes(logic, goodLogic);
        var updated = Start("--update-dir", server);
        Assert.Equal(["lua/lua_logic.unity3d"], Downloads(updated));
        Assert.Contains("Game: started, scripts build 2", updated.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("更新失败", updated.Output, StringComparison.Ordinal);
    }

}
