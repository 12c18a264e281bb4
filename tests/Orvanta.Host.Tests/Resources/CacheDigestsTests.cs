/*
 * Checks how an update plan decides that a cache folder already matches a resource list, first
 * from digests hashed beforehand and then by a full run. The constructor lays down two files and a
 * files.txt built from their real md5 digests, so each test starts from a consistent cache. A test
 * then alters the list or the disk and compares the plan's verdict with the expected one. xUnit
 * creates a new instance for each case, so no folder is shared between cases.
 */
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Resources;

/// <summary>The cache hashed while the server's list is on its way: only a list the cache holds
/// as hashed is taken as current in the frame; anything else goes to the full plan.</summary>
public sealed class CacheDigestsTests : IDisposable
{
    /// <summary>
    /// Paths here are built by plain concatenation, so the trailing slash has to be part of the
    /// value.
    /// </summary>
    private readonly string _cache = Directory.CreateTempSubdirectory("orvanta-digests-").FullName + "/";

    public CacheDigestsTests()
    {
        Directory.CreateDirectory(_cache + "lua");
        File.WriteAllText(_cache + "lua/a.unity3d", "first");
        File.WriteAllText(_cache + "b.unity3d", "second");
        // Both files must exist before this point, because Line hashes them from disk.
        File.WriteAllText(_cache + "files.txt", Line("lua/a.unity3d") + Line("b.unity3d"));
    }

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    /// <summary>
    /// The digest is read at the moment of the call, so calling this again after a rewrite gives a
    /// different line.
    /// </summary>
    private string Line(string name) => name + "|" + Util.md5file(_cache + name) + "\n";

    public static TheoryData<string, bool> Lists => new()
    {
        { "same", true },
        { "same with an empty line", true },
        { "a file changed after it was hashed", false },
        { "a digest in upper case", true },
        { "a line without a bar", false },
        { "a file the cache lacks", false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task OnlyACacheExactlyAsListedAndAsHashedIsCurrentAtOnce(string change, bool current)
    {
        var known = await CacheDigests.StartAsync(_cache);
        var list = Line("lua/a.unity3d") + Line("b.unity3d");
        switch (change)
        {
            case "same with an empty line":
                list += "\n";
                break;
            case "a file changed after it was hashed":
                File.WriteAllText(_cache + "b.unity3d", "SECOND");
                // "SECOND" has the same length as "second", so the write time is pushed a minute
                // ahead to make the change visible by date as well. The list is then rebuilt to
                // match the disk, leaving the earlier hashes as the stale party.
                File.SetLastWriteTimeUtc(_cache + "b.unity3d", DateTime.UtcNow.AddMinutes(1));
                list = Line("lua/a.unity3d") + Line("b.unity3d");
                break;
            case "a digest in upper case":
                // Upper-casing hits the name too, so it is put back and just the digest differs in
                // case.
                list = Line("lua/a.unity3d").ToUpperInvariant().Replace("LUA/A.UNITY3D", "lua/a.unity3d", StringComparison.Ordinal) + Line("b.unity3d");
                break;
            case "a line without a bar":
                list += "stray\n";
                break;
            case "a file the cache lacks":
                list += "c.unity3d|" + new string('0', 32) + "\n";
                break;
        }
        var plan = new UpdatePlan(list, _cache, _cache + "next/");
        Assert.Equal(current, plan.TryCurrentFrom(known));
        Assert.Equal(current, plan.CacheIsCurrent);
        // A rejected list leaves no entries behind, even where two of its three lines were good.
        Assert.Equal(current ? 2 : 0, plan.Entries.Count);
        Assert.Equal(current ? 2 : 0, plan.Pieces);
    }

    [Fact]
    public void AListInUpperCaseDigitsDownloadsNothingTheCacheHolds()
    {
        var list = (Line("lua/a.unity3d") + Line("b.unity3d")).ToUpperInvariant()
            .Replace("LUA/A.UNITY3D", "lua/a.unity3d", StringComparison.Ordinal).Replace("B.UNITY3D", "b.unity3d", StringComparison.Ordinal);
        var plan = new UpdatePlan(list, _cache, _cache + "next/");

        plan.Run();

        Assert.True(plan.CacheIsCurrent);
        Assert.Empty(plan.Downloads);
        File.WriteAllText(_cache + "files.txt", list);
        Assert.Null(WholeCache.Problem(_cache));
    }
}
