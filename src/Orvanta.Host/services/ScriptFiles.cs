using Orvanta.Host.Core;
using Orvanta.Scripting;

namespace Orvanta.Host.Services;

/// <summary>The script host's file sandbox for host members that take a path from a script: the
/// data folder's files/ to read and write, the cache to read.</summary>
public static class ScriptFiles
{
    public static ScriptFileAccess Access
    {
        get
        {
            var data = HostSettings.Current.Data;
            return new ScriptFileAccess(data.ScriptFiles, data.Cache);
        }
    }

    /// <summary>The real path a script may read, or a script error saying why not.</summary>
    public static string ForReading(string path)
        => Access.Resolve(path ?? "", write: false, out var error) ?? throw new ScriptArgumentException(error);
}
