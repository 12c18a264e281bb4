using Orvanta.Host.Resources;

namespace Orvanta.Host.Services;

public sealed partial class Util
{
    /// <summary>The cache folder, ending in "/".</summary>
    public static string DataPath => LocalPaths.DataPath;

    public static string AppContentPath() => LocalPaths.AppContentPath();

    public static string GetRelativePath() => LocalPaths.GetRelativePath();

    public static string md5file(string file) => FileDigest.Md5File(file);

    public static bool CheckEnvironment() => true;

    /// <summary>0: this desktop program is never the editor, whose project checks give -1 and -2.</summary>
    public static int CheckRuntimeFile() => 0;
}
