/*
 * Pins the paths derived from the host settings and the results of the MD5 helpers. Expected paths
 * are built from the fixture's DataDir in the form the code returns, with forward slashes and
 * mostly with a closing slash.
 */
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Services;

public sealed class PathTests : HostFixture
{
    [Fact]
    public void CacheSitsBelowTheDataFolderAndBundlesLoadFromIt()
    {
        // Backslashes are replaced so that the comparison holds on Windows too, and trimming the
        // end keeps a single slash before "orvanta".
        var expected = Path.GetFullPath(DataDir).Replace('\\', '/').TrimEnd('/') + "/orvanta/";
        Assert.Equal(expected, Util.DataPath);
        Assert.EndsWith("/orvanta/", Util.DataPath, StringComparison.Ordinal);
        Assert.Equal(new Uri(expected).AbsoluteUri, Util.GetRelativePath());
        Assert.EndsWith("/", Util.GetRelativePath(), StringComparison.Ordinal);
        Assert.Equal(Path.Combine(DataDir, "packed").Replace('\\', '/') + "/", Util.AppContentPath());
        // Unlike the paths above, this one keeps the platform's separators and has no closing
        // slash.
        Assert.Equal(Path.Combine(DataDir, "app") + "/Varnex", AppConst.FrameworkRoot);
        Assert.Equal("https://127.0.0.1:5999/orvanta/NewTest/StreamingAssets/", AppConst.WebUrl);
    }

    [Fact]
    public void PathsFollowTheSettingsOnEveryCall()
    {
        var before = Util.DataPath;
        // Swapping the settings object is enough: the next read of DataPath must give the new
        // folder, so the path may not be cached.
        HostSettings.Current = new HostSettings { DataDirectory = Path.Combine(DataDir, "other") };
        Assert.NotEqual(before, Util.DataPath);
        Assert.StartsWith(Path.Combine(DataDir, "other").Replace('\\', '/'), Util.DataPath, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5FileIsLowerCaseHex(string content, string digest)
    {
        var file = Path.Combine(DataDir, "f.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file's bytes equal the
        // text's and both helpers must give the same digest.
        File.WriteAllText(file, content);
        Assert.Equal(digest, Util.md5file(file));
        Assert.Equal(digest, Util.md5(content));
    }

    [Fact]
    public void Md5FileOfAMissingFileRaisesWithItsCause()
    {
        var missing = Path.Combine(DataDir, "nope.txt");
        // Assert.Throws wants the exact type, so a bare FileNotFoundException would not pass.
        var e = Assert.Throws<IOException>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", e.Message, StringComparison.Ordinal);
        Assert.Contains("nope.txt", e.Message, StringComparison.Ordinal);
    }
}
