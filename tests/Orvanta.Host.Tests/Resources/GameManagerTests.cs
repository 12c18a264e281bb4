/*
 * Runs the host's start-up pipeline end to end: extracting packed files, updating from a server,
 * then starting the Lua scripts. A test typically fills up to three places with GameContent
 * builds, namely the packed folder, the cache and the server's update folder, and then boots and
 * pumps frames until the scripts run. The outcome is read from the cache files, the log, the
 * progress bar and the script global "calls". Build "1" usually stands for what the player has and
 * "2" for what the server offers, so the running version tells whether an update took effect.
 * Folders and settings must be prepared before booting, since the pipeline acts on them from then
 * on.
 */
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Host.Resources;
using static Orvanta.Host.Tests.Resources.GameContent;

namespace Orvanta.Host.Tests.Resources;

public sealed class GameManagerTests(UpdateServerFixture server) : PipelineFixture(server)
{
    private static string Md5(byte[] bytes) => ResourceList.Md5Hex(bytes);

    /// <summary>
    /// Gives the two-field form of a list line, without the length that GameContent.ListText adds,
    /// so lists built from it also exercise lines that state no length.
    /// </summary>
    private static string Line(string name, string md5) => name + "|" + md5 + "\n";

    /// <summary>A complete cache holding <paramref name="content"/>, every file dated long ago.</summary>
    private void CacheHolds(GameContent content)
    {
        content.WriteTo(Cache, Key);
        // The old date is a marker: a file still dated 2001 after a boot was not rewritten, which
        // comparing bytes alone could not show.
        foreach (var file in Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    private DateTime Stamp(string name) => File.GetLastWriteTimeUtc(Path.Combine(Cache, name));

    /// <summary>
    /// The packed folder and the server hold the same build and the cache is not prepared, so
    /// extraction has to supply the files and the update has to find nothing to fetch.
    /// </summary>
    [Fact]
    public void AFirstRunExtractsThePackedFilesUpdatesAndStartsTheScriptsInOrder()
    {
        var v1 = new GameContent("1");
        v1.WriteTo(Packed, Key);
        v1.WriteTo(Server.UpdateDir, Key);
        Assert.True(BootUntilStarted());

        foreach (var (name, bytes) in v1.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Cache, name)));
        Assert.Empty(Downloaded());
        Assert.Contains("Initialize OK!!!", Log.Messages(LogLevel.Info));
        // The number after OnInitOK is the script's own update counter, so 0 proves that no
        // Game.Update ran before initialisation was reported.
        Assert.Equal("Main,Network.Start,Game.OnInitOK:0", Calls());
        Assert.Equal(1f, Bar.FillAmount);
        Assert.Equal("Update Resource", Status.Value);
        Assert.Equal(30, Runner.Time.TargetFrameRate);

        Runner.Frames(3);
        // Three frames give exactly three updates, which also shows that none ran between the
        // start and this point. Lua integers arrive as long, hence 3L.
        Assert.Equal(3L, Lua.SafeStr("return updates")[0]);
        Assert.DoesNotContain(Log.Messages(LogLevel.Warning), m => m.Contains("更新失败", StringComparison.Ordinal));
    }

    [Fact]
    public void BlankLinesOfThePackedListLeaveTheBarFullWhenTheCopyEnds()
    {
        var v1 = new GameContent("1");
        // Adds an empty first line, an empty line after each entry and a last line holding one
        // space, while the entries themselves stay intact.
        var list = "\n" + v1.ListText().Replace("\n", "\n\n", StringComparison.Ordinal) + " \n";
        v1.WriteTo(Packed, Key, list);
        v1.WriteTo(Server.UpdateDir, Key, list);
        // The count is of the build's four files, so blank lines must not be included in it.
        var done = "Unzip Resource done: " + v1.Files.Count + " listed files extracted";

        // Attaches directly and stops pumping at the extraction message, so that the bar is read
        // as the copy ends and not after the later update has filled it.
        Orvanta.Host.Boot.HostBoot.Attach(HostObject, Pipeline);
        Assert.True(Runner.Pump(() => Log.Messages(LogLevel.Info).Contains(done)));

        Assert.Equal(1f, Bar.FillAmount);
        Assert.DoesNotContain(Log.Messages(LogLevel.Error), m => m.StartsWith("files.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void ACacheWithoutItsLuaFolderIsDeletedAndExtractedAgain()
    {
        var v1 = new GameContent("1");
        v1.WriteTo(Packed, Key);
        v1.WriteTo(Server.UpdateDir, Key);
        // The cache has a files.txt but no lua folder. The stray file is the evidence: it is in no
        // build, so it can vanish only if the old folder was cleared and not merely overwritten.
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Cache + "files.txt", "stale");
        File.WriteAllText(Cache + "left-over.txt", "junk");
        Assert.True(BootUntilStarted());
        Assert.False(File.Exists(Cache + "left-over.txt"));
        Assert.True(File.Exists(Cache + LogicBundle));
        Assert.Empty(Downloaded());
    }

    [Fact]
    public void TheUpdateFetchesOnlyWhatDiffersAndAllAddressesShareOneStamp()
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        var v2 = new GameContent("2");
        // Added after the constructor has built the manifest bundle, so this file is known to the
        // list but not to the manifest.
        v2.Files["notes/new.txt"] = "fresh"u8.ToArray();
        var list = "\n"
            + Line(ArtBundle, Md5(v2.Files[ArtBundle]))                         // same bytes: left alone
            + Line(MainBundle, Md5(v2.Files[MainBundle]).ToUpperInvariant())    // same bytes, digits in upper case: left alone
            + "\n"
            + Line(LogicBundle, Md5(v2.Files[LogicBundle]))                     // changed script
            + Line("notes/new.txt", Md5(v2.Files["notes/new.txt"]) + "\r")      // missing here; CR tolerated
            + Line(Manifest, Md5(v2.Files[Manifest]));
        v2.WriteTo(Server.UpdateDir, Key, list);

        var before = DateTime.Now;
        Assert.True(BootUntilStarted());
        var after = DateTime.Now;
        // The manifest comes first here although it stands last in the list; the two files whose
        // bytes already match are absent.
        Assert.Equal([Manifest, LogicBundle, "notes/new.txt"], Downloaded()); // the manifest carries the changed hash
        Assert.Equal("2", GameVersion());
        // The 2001 date survives, so the unchanged bundle was not written again.
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), Stamp(ArtBundle));
        Assert.Equal("fresh", File.ReadAllText(Cache + "notes/new.txt"));
        // The cache keeps the list as served, including its blank lines, upper-case digest and
        // carriage return.
        Assert.Equal(list, File.ReadAllText(Cache + "files.txt"));
        Assert.Empty(Directory.EnumerateFiles(Cache, "*" + UpdateFiles.PartialSuffix, SearchOption.AllDirectories));
        Assert.Equal(1f, Bar.FillAmount);

        // Each logged address carries its stamp after "?v="; the 3 skips those characters and the
        // slice runs to the end of the message.
        var stamps = Log.Entries.Select(e => e.Message)
            .Where(m => m.Contains(Server.BaseUrl, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf("?v=", StringComparison.Ordinal) + 3)..]).ToArray();
        Assert.Equal(4, stamps.Length); // the list and three files
        Assert.Single(stamps.Distinct());
        Assert.Matches("^[0-9]{14}$", stamps[0]);
        // The stamp has whole seconds, so the start is cut down to its second before candidates
        // are listed. For a boot from 10:00:05.7 to 10:00:07.2, the difference from 10:00:05 is
        // 2.2 seconds, giving three candidates: 05, 06 and 07. The stamp must be one of them,
        // whichever second it was taken in.
        var whole = before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond));
        var during = Enumerable.Range(0, (int)(after - whole).TotalSeconds + 1).Select(s => GameManager.UpdateStamp(whole.AddSeconds(s)));
        Assert.Contains(stamps[0], during);
    }

    /// <summary>
    /// The fields are year, minute, day, hour on the twelve-hour clock, minute again and second. So
    /// 14:07:09 on 5 March 2027 gives 2027, 07, 05, 02, 07, 09, where the first 07 is the minute
    /// and not a month.
    /// </summary>
    public static TheoryData<DateTime, string> Stamps => new()
    {
        { new DateTime(2027, 3, 5, 14, 7, 9), "2027" + "07" + "05" + "02" + "07" + "09" },      // the month never shows
        { new DateTime(2026, 12, 31, 0, 30, 0), "2026" + "30" + "31" + "12" + "30" + "00" },    // midnight is 12
        { new DateTime(2027, 1, 9, 12, 0, 59), "2027" + "00" + "09" + "12" + "00" + "59" },     // and so is noon
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void TheStampIsTheLocalTimeInTheHistoricalPattern(DateTime local, string stamp)
        => Assert.Equal(stamp, GameManager.UpdateStamp(local));

    [Fact]
    public void WithTheServerDownTheGameStartsFromTheCache()
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        // Port 1 on the loopback address is expected to have no listener, so the request fails
        // without needing a network.
        Pipeline = SettingsFor("https://127.0.0.1:1");
        Assert.True(BootUntilStarted());
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("1", GameVersion());
        // A failed update must leave the old list in place, because it still describes the files
        // in the cache.
        Assert.Equal(v1.ListText(), File.ReadAllText(Cache + "files.txt"));
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutAndTheGameStartsFromTheCache()
    {
        CacheHolds(new GameContent("1"));
        // Port 0 lets the system pick a free port, which can be read only after Start. The system
        // completes connections for a listening socket without an accept call, so the client
        // connects and then waits for an answer until the stall limit.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(); // takes the connection, never answers
        Pipeline = SettingsFor("http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port, stall: 2);
        Assert.True(BootUntilStarted());
        Assert.Contains(Log.Messages(LogLevel.Info), m => m.StartsWith("Request timeout", StringComparison.Ordinal));
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("1", GameVersion());
    }

    [Fact]
    public async Task AFileDownloadThatStallsIsGivenUpAndTheGameStartsFromTheCache()
    {
        CacheHolds(new GameContent("1"));
        var site = Path.Combine(DataDir, "site");
        // The folders repeat the path of the update address, so the static server finds the files
        // where the pipeline asks for them.
        var files = Path.Combine(site, "orvanta", "NewTest", "StreamingAssets");
        new GameContent("2").WriteTo(files, Key);
        await using var server = await GatedFileServer.StartAsync(site);
        // Just this bundle is held back; the list and its signature are answered, so the failure
        // falls in the file download and not in the list request.
        server.Hold("orvanta/NewTest/StreamingAssets/" + LogicBundle); // answered never
        Pipeline = SettingsFor(server.Url.TrimEnd('/'), stall: 2);

        Assert.True(BootUntilStarted());
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("1", GameVersion());
        // The cached bundle must still be the complete old one, with nothing of the stalled
        // transfer in it.
        Assert.Equal(new GameContent("1").Files[LogicBundle], File.ReadAllBytes(Cache + LogicBundle));
    }

    public static TheoryData<string> ListTampering => ["altered", "unsigned", "no key"];

    /// <summary>
    /// In each case the server offers build "2", so running "1" shows that the list was dropped as
    /// a whole. "altered" adds a line after signing, "unsigned" removes the signature, and "no key"
    /// leaves both files good but gives the host nothing to verify them with.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListTampering))]
    public void AListWithoutAValidSignatureIsNotUsed(string how)
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        var v2 = new GameContent("2");
        v2.WriteTo(Server.UpdateDir, Key);
        var sig = Path.Combine(Server.UpdateDir, ResourceList.SignatureFileName);
        switch (how)
        {
            case "altered":
                File.AppendAllText(Path.Combine(Server.UpdateDir, ResourceList.FileName), "../../evil|0\n");
                break;
            case "unsigned":
                File.Delete(sig);
                break;
            default:
                Pipeline = SettingsFor(Server.ServerAddress, publicKey: null);
                break;
        }
        Assert.True(BootUntilStarted());
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        // Exactly one error may mention the resource list, so the refusal has to be reported and
        // not repeated.
        Assert.Single(Log.Messages(LogLevel.Error), m => m.Contains("resource list", StringComparison.Ordinal));
        Assert.Empty(Downloaded());
        Assert.Equal("1", GameVersion());
        Assert.Equal(v1.ListText(), File.ReadAllText(Cache + "files.txt"));
    }

    [Fact]
    public void ADownloadThatDoesNotMatchItsDigestIsRefusedAndTheOldFileKept()
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        var v2 = new GameContent("2");
        v2.WriteTo(Server.UpdateDir, Key);
        // Replaced after the list was signed, so the signature still verifies and the mismatch
        // shows up only when the body is compared with its listed digest.
        File.WriteAllText(Path.Combine(Server.UpdateDir, LogicBundle), "Game = { version = 'evil' }");

        Assert.True(BootUntilStarted());
        Assert.Contains(Log.Messages(LogLevel.Warning), m => m.StartsWith("update stopped at ", StringComparison.Ordinal) && m.Contains(LogicBundle + ": the body has the digest", StringComparison.Ordinal));
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal(v1.Files[LogicBundle], File.ReadAllBytes(Cache + LogicBundle));
        // The refused body must not linger under its partial name either.
        Assert.False(File.Exists(Cache + LogicBundle + UpdateFiles.PartialSuffix));
        Assert.Equal("1", GameVersion());
    }

    public static TheoryData<string, string> Oversized => new()
    {
        { "a list over its cap", "the body is larger than the 64 bytes allowed" },
        { "a file past its listed length", LogicBundle + ": the body is larger than the" },
    };

    /// <summary>
    /// One case limits the list itself and the other a single file. The expected text differs, so
    /// each case proves that its own bound was the one that stopped the update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Oversized))]
    public void WhatGrowsPastItsBoundIsRefusedAndTheCachedVersionRuns(string what, string said)
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        var v2 = new GameContent("2");
        // The first case repeats the fixture's settings with a cap of 64 bytes, which four lines
        // with 32-digit digests exceed. The second keeps the digest of the script bundle but
        // states its length as 100.
        var list = v2.ListText();
        if (what == "a list over its cap")
            Pipeline = new Orvanta.Host.Core.HostSettings
            {
                DataDirectory = Pipeline.DataDirectory,
                PackedResourcesDirectory = Pipeline.PackedResourcesDirectory,
                ApplicationDataPath = Pipeline.ApplicationDataPath,
                UpdateServer = Pipeline.UpdateServer,
                ResourceListPublicKey = Pipeline.ResourceListPublicKey,
                UpdateCertificateSha256 = Pipeline.UpdateCertificateSha256,
                ResourceListMaxBytes = 64,
            };
        else
            list = list.Replace(Md5(v2.Files[LogicBundle]) + "|" + v2.Files[LogicBundle].Length, Md5(v2.Files[LogicBundle]) + "|100", StringComparison.Ordinal);
        // The edited list is signed here, after the change, so the signature is valid and the
        // length check is what has to refuse the file.
        v2.WriteTo(Server.UpdateDir, Key, list);

        Assert.True(BootUntilStarted());
        Assert.Contains(Log.Entries, e => e.Message.Contains(said, StringComparison.Ordinal));
        Assert.Contains("更新失败!", Log.Messages(LogLevel.Warning));
        Assert.Equal("1", GameVersion());
        Assert.Equal(v1.Files[LogicBundle], File.ReadAllBytes(Cache + LogicBundle));
    }

    [Fact]
    public void ListNamesThatLeaveTheCacheAndLinesWithoutABarAreRefused()
    {
        var v1 = new GameContent("1");
        // Covers climbing out directly and through a subfolder, an absolute path, a backslash and
        // a drive letter.
        var unsafeNames = new[] { "../escape.txt", "lua/../../up.txt", "/tmp/orvanta-abs.txt", "sub\\back.txt", "C:/drive.txt" };
        var list = v1.ListText() + "no bar on this line\n" + string.Concat(unsafeNames.Select(n => Line(n, "0123")));
        v1.WriteTo(Packed, Key, list);
        v1.WriteTo(Server.UpdateDir, Key, list);
        // Gives "../escape.txt" a real source beside the packed folder. Without it, a copy that
        // followed the name would fail for lack of a file and the test would pass for the wrong
        // reason.
        File.WriteAllText(Path.Combine(Packed, "..", "escape.txt"), "outside the packed folder");

        Assert.True(BootUntilStarted());
        var errors = Log.Messages(LogLevel.Error).ToArray();
        foreach (var name in unsafeNames)
            Assert.Equal(2, errors.Count(m => m.StartsWith("files.txt name \"" + name + "\" refused", StringComparison.Ordinal))); // extraction and update
        Assert.Equal(2, errors.Count(m => m == "files.txt line without \"|\" skipped: \"no bar on this line\""));
        Assert.False(File.Exists(Path.Combine(DataDir, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(DataDir, "up.txt")));
        Assert.False(File.Exists("/tmp/orvanta-abs.txt"));
        Assert.Empty(Downloaded());
        // Bad lines are skipped one by one, so the good entries still carry the game to a normal
        // start.
        Assert.Equal("Main,Network.Start,Game.OnInitOK:0", Calls());
    }

    [Fact]
    public void AnEmptyListGoesStraightToTheStart()
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        // An empty string is not null, so WriteTo signs and writes an empty list instead of the
        // one built from the files. Build "2" lies on the server, but nothing names it.
        new GameContent("2").WriteTo(Server.UpdateDir, Key, list: "");
        Assert.True(BootUntilStarted());
        Assert.Empty(Downloaded());
        Assert.Equal("1", GameVersion());
        Assert.Equal(1f, Bar.FillAmount);
        // An empty list counts as a successful update: it replaces the cached list while the
        // cached files stay and run.
        Assert.Equal("", File.ReadAllText(Cache + "files.txt"));
    }

    [Fact]
    public void FocusAndBackgroundAreLoggedAlwaysButReachTheScriptsOnlyOnceStarted()
    {
        var v1 = new GameContent("1");
        CacheHolds(v1);
        Pipeline = SettingsFor("https://127.0.0.1:1");
        HostBoot(); // not started yet: the update request is still out
        Runner.World.SetFocus(false);
        Runner.World.SetBackground(true);
        Runner.World.SetBackground(false);
        Runner.Frame();
        // The three messages must appear in the order of the events, although the scripts are not
        // running yet.
        Assert.Equal(["离开游戏 激活推送", "进入后台", "进入前台"],
            Log.Messages(LogLevel.Info).Where(m => m is "离开游戏 激活推送" or "进入后台" or "进入前台"));

        Assert.True(Runner.Pump(() => GameManager.initialize));
        Runner.World.SetBackground(true);
        Runner.World.SetBackground(false);
        Runner.Frame();
        // The ending leaves room for one BackFront after OnInitOK, so the return to the foreground
        // before the start was not queued and replayed.
        Assert.EndsWith("Game.OnInitOK:0,Game.BackFront", Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void FixedStepsReachTheScriptsAndTheNetworkIsUnloadedBeforeTheScriptsClose()
    {
        CacheHolds(new GameContent("1"));
        Pipeline = SettingsFor("https://127.0.0.1:1");
        Assert.True(BootUntilStarted());
        Runner.Time.FixedDeltaTime = 0.02f;
        // Two frames of 0.05 seconds cover 0.1 seconds, or about five steps of 0.02. Asking for at
        // least two keeps the check clear of rounding at the step boundaries.
        Runner.Frames(2, 0.05f);
        Assert.True(Lua.SafeStr("return fixedSteps")[0] is long steps && steps >= 2);

        // Destroys the object within this call, so the teardown messages can be read on the next
        // lines without another frame.
        EngineObject.DestroyImmediate(HostObject);
        Assert.False(GameManager.initialize);
        var info = Log.Messages(LogLevel.Info).ToList();
        // The script builds this text from its own "calls" list, so finding it proves that the Lua
        // state was still alive when Unload ran.
        var unloaded = info.IndexOf("Network.Unload: Main,Network.Start,Game.OnInitOK:0");
        // The lower bound of 0 also fails the test if the unload message is missing, since IndexOf
        // then returns -1.
        Assert.InRange(unloaded, 0, info.IndexOf("~GameManager was destroyed") - 1);
        Assert.Null(Lua.Runtime); // the script host was closed after the call
    }

    private void HostBoot()
    {
        // Unlike BootUntilStarted, this runs a single frame and insists that the start is still
        // pending, so the caller can act in the gap before the scripts exist.
        Orvanta.Host.Boot.HostBoot.Attach(HostObject, Pipeline);
        Runner.Frame();
        Assert.False(GameManager.initialize);
    }
}
