using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Resources;
using static Orvanta.Host.Tests.Resources.GameContent;

namespace Orvanta.Host.Tests.Resources;

/// <summary>The game runs on one complete version, never a mix: an update is staged beside the
/// cache and switched in whole, a pass that fails changes nothing the game runs on, what it
/// verified is kept for the next pass, and a cache that is not whole is not started.</summary>
public sealed class VersionSwitchTests(UpdateServerFixture server) : PipelineFixture(server)
{
    private string Offline => "https://127.0.0.1:1";

    private static string Folder(string cache, string suffix) => cache.TrimEnd('/') + suffix + "/";

    private string Staging => Folder(Cache, ".next");

    private string Previous => Folder(Cache, ".prev");

    private void AssertRuns(GameContent version, string folder)
    {
        Assert.Equal(version.ListText(), File.ReadAllText(folder + ResourceList.FileName));
        foreach (var (name, bytes) in version.Files)
            Assert.Equal(bytes, File.ReadAllBytes(folder + name));
    }

    [Fact]
    public void AFailedPassChangesNothingTheGameRunsOnAndKeepsWhatItVerified()
    {
        var v1 = new GameContent("1");
        v1.WriteTo(Cache, Key);
        var v2 = new GameContent("2");
        v2.WriteTo(Server.UpdateDir, Key);
        File.WriteAllText(Path.Combine(Server.UpdateDir, LogicBundle), "not the listed bytes");

        Assert.True(BootUntilStarted());
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("1", GameVersion());
        AssertRuns(v1, Cache);
        // the new manifest arrived and was checked: it waits staged, not in the cache
        Assert.Equal(v2.Files[Manifest], File.ReadAllBytes(Staging + Manifest));
        Assert.False(File.Exists(Staging + LogicBundle));
        Assert.False(File.Exists(Staging + ResourceList.FileName));
    }

    [Fact]
    public void ThePassAfterAFailedOneFetchesOnlyWhatIsNotStagedAndSound()
    {
        var v1 = new GameContent("1");
        v1.WriteTo(Cache, Key);
        var v2 = new GameContent("2");
        v2.WriteTo(Server.UpdateDir, Key);
        // left by the failed pass: a verified manifest, a damaged logic bundle and a half-written file
        Directory.CreateDirectory(Staging + "lua");
        File.WriteAllBytes(Staging + Manifest, v2.Files[Manifest]);
        File.WriteAllBytes(Staging + LogicBundle, v2.Files[LogicBundle][..^3]);
        File.WriteAllText(Staging + MainBundle + ".download", "half");

        Assert.True(BootUntilStarted());
        // the main scripts are the same bytes in both builds: linked from the cache, not fetched
        Assert.Equal([LogicBundle], Downloaded());
        Assert.Equal("2", GameVersion());
        AssertRuns(v2, Cache);
        Assert.Empty(Directory.EnumerateFiles(Cache, "*.download", SearchOption.AllDirectories));
        AssertRuns(v1, Previous);
        Assert.False(Directory.Exists(Staging));
    }

    public static TheoryData<string> Wedges => new()
    {
        // an older list named "manifest/x": a folder where this list wants a file
        "folder for a file",
        // and one level down, the way a bundle in lua/ would be named
        "folder for a nested file",
        // a file where this list wants a folder
        "file for a folder",
    };

    [Theory]
    [MemberData(nameof(Wedges))]
    public void A_staging_folder_an_older_list_left_unusable_is_cleared_and_the_update_goes_on(string wedge)
    {
        var v1 = new GameContent("1");
        v1.WriteTo(Cache, Key);
        var v2 = new GameContent("2");
        v2.WriteTo(Server.UpdateDir, Key);
        switch (wedge)
        {
            case "folder for a file":
                Directory.CreateDirectory(Staging + Manifest + "/x");
                File.WriteAllText(Staging + Manifest + "/x/y", "from an older list");
                break;
            case "folder for a nested file":
                Directory.CreateDirectory(Staging + LogicBundle + "/x");
                break;
            default:
                Directory.CreateDirectory(Staging);
                File.WriteAllText(Staging + "lua", "a file where the scripts' folder goes");
                break;
        }

        Assert.True(BootUntilStarted());
        Assert.DoesNotContain("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("2", GameVersion());
        AssertRuns(v2, Cache);
    }

    public static TheoryData<string, string> Fallbacks => new()
    {
        { "a previous version", "1" },
        { "no previous version", "packed" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void ADamagedCacheWithTheServerDownStartsTheLastCompleteVersion(string kept, string runs)
    {
        var v1 = new GameContent("1");
        var v2 = new GameContent("2");
        var packed = new GameContent("packed");
        packed.WriteTo(Packed, Key);
        v2.WriteTo(Cache, Key);
        if (kept == "a previous version")
            v1.WriteTo(Previous, Key);
        var damaged = File.ReadAllBytes(Cache + LogicBundle);
        damaged[^1] ^= 0xff;
        File.WriteAllBytes(Cache + LogicBundle, damaged);
        Pipeline = SettingsFor(Offline);

        Assert.True(BootUntilStarted());
        Assert.Contains(Log.Messages(LogLevel.Error), m => m == "the cache is not used: " + LogicBundle + " does not match files.txt");
        Assert.Equal(runs, GameVersion());
        AssertRuns(runs == "1" ? v1 : packed, Cache);
    }

    public static TheoryData<string, string> KilledSwitches => new()
    {
        // between moving the old cache aside and moving the staged version in
        { "staged complete, no cache, previous", "2" },
        // during the downloads
        { "staged partly, cache", "1" },
        // a partly staged version is never switched in, whatever else is missing
        { "staged partly, no cache, previous", "1" },
    };

    [Theory]
    [MemberData(nameof(KilledSwitches))]
    public void AStartAfterAKillRunsExactlyOneCompleteVersion(string state, string runs)
    {
        var v1 = new GameContent("1");
        var v2 = new GameContent("2");
        v2.WriteTo(Staging, Key);
        if (state.StartsWith("staged partly", StringComparison.Ordinal))
        {
            File.Delete(Staging + ResourceList.FileName);
            File.Delete(Staging + MainBundle);
        }
        v1.WriteTo(state.EndsWith("previous", StringComparison.Ordinal) ? Previous : Cache, Key);
        Pipeline = SettingsFor(Offline);

        Assert.True(BootUntilStarted());
        Assert.Equal(runs, GameVersion());
        AssertRuns(runs == "1" ? v1 : v2, Cache);
    }
}
