using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>One registered script bundle: text assets by name.</summary>
internal sealed class ScriptBundle : IDisposable
{
    private ScriptBundle()
    {
    }

    /// <summary>The bundle in the bytes, or null (with a log line) when they hold none.</summary>
    public static ScriptBundle? Load(byte[] bytes, string name)
    {
        _ = bytes;
        Log.Warning("script bundle " + name + ": bundles cannot be opened yet");
        return null;
    }

    public byte[]? Read(string assetName)
    {
        _ = assetName;
        return null;
    }

    public void Dispose()
    {
    }
}
