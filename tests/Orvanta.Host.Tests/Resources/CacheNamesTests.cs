/*
 * Pins down which list names CacheNames.Resolve turns into a path under the cache and which it
 * refuses with a reason. Refusal is a null path plus an explanatory text, while success is a path
 * plus an empty reason. The same expectations hold on whichever platform runs the tests, so a list
 * cannot work on one system and fail on another.
 */
using Orvanta.Host.Resources;

namespace Orvanta.Host.Tests.Resources;

/// <summary>Names of the resource list as Windows, Linux and macOS players' caches see them.</summary>
public sealed class CacheNamesTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("orvanta-names-").FullName + "/";

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    /// <summary>
    /// The second value is a fragment of the expected reason, so a name refused by the wrong rule
    /// fails the test. Device names are tried in mixed case, inside folders, with one or several
    /// extensions, and with a superscript digit.
    /// </summary>
    [Theory]
    [InlineData(@"lua\lua_logic.unity3d", "backslash")]
    [InlineData("C:/Windows/win.ini", "drive")]
    [InlineData("c:evil.txt", "drive")]
    [InlineData("art.unity3d:hidden", "stream")]
    [InlineData("//server/share/x", "absolute")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("lua/../../up.txt", "\"..\"")]
    [InlineData("CON", "device")]
    [InlineData("lua/nul.unity3d", "device")]
    [InlineData("Aux.tar.gz", "device")]
    [InlineData("panels/COM1", "device")]
    [InlineData("lpt9.txt", "device")]
    [InlineData("COM\u00B9", "device")]
    [InlineData("conout$", "device")]
    [InlineData("lua./x.unity3d", "dot or a space")]
    [InlineData("lua /x.unity3d", "dot or a space")]
    [InlineData("what?.unity3d", "character")]
    [InlineData("a*b", "character")]
    [InlineData("a<b>", "character")]
    [InlineData("quote\".txt", "character")]
    [InlineData("tab\there", "character")]
    [InlineData("lua//x", "empty folder")]
    public void Names_windows_cannot_hold_are_refused_on_every_platform(string name, string said)
    {
        Assert.Null(CacheNames.Resolve(_cache, name, out var reason));
        Assert.Contains(said, reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("lua/lua_logic.unity3d")]
    [InlineData("StreamingAssets")]
    [InlineData("CONSOLE.txt")]             // a device's name only as a whole stem
    [InlineData("com10.bin")]
    [InlineData("nul_dir/auxiliary")]
    [InlineData("a.b.c/.hidden")]
    [InlineData("  art.unity3d  ")]        // white space around the whole name goes
    public void Ordinary_names_resolve_inside_the_cache(string name)
    {
        // Nothing is written here, so the path is checked as text and the file need not exist.
        var path = CacheNames.Resolve(_cache, name, out var reason);

        Assert.Equal("", reason);
        // Trimming applies to the ends of the whole name: "  art.unity3d  " must resolve to the
        // cache folder plus "art.unity3d".
        Assert.Equal(_cache + name.Trim(), path);
    }

    [Fact]
    public void A_long_path_resolves_but_a_part_longer_than_a_file_system_takes_is_refused()
    {
        // 4 parts of 200: past Windows' old 260-character limit, which .NET lifts, and every part fits
        var deep = string.Join('/', Enumerable.Range(0, 4).Select(i => new string((char)('a' + i), 200)));
        // Four parts of 200 and three slashes make 803 characters below the cache folder. Writing
        // and reading the file back shows that the path is usable, not merely well formed.
        var path = CacheNames.Resolve(_cache, deep, out _);
        Assert.NotNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "deep");
        Assert.Equal("deep", File.ReadAllText(path));

        // The part after the slash is 256 characters, one over the limit, and the short "lua"
        // before it shows that length is judged for each part.
        Assert.Null(CacheNames.Resolve(_cache, "lua/" + new string('x', 256), out var reason));
        Assert.Contains("longer than 255", reason, StringComparison.Ordinal);
    }
}
