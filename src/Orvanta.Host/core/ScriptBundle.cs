using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.Host.Core;

/// <summary>One registered script bundle: its scripts are text assets named file + ".lua.bytes".</summary>
internal sealed class ScriptBundle : IDisposable
{
    private readonly AssetBundle _bundle;

    private ScriptBundle(AssetBundle bundle) => _bundle = bundle;

    /// <summary>The bundle in the bytes, or null (the engine logs why) when they hold none.</summary>
    public static ScriptBundle? Load(byte[] bytes) => AssetBundle.LoadFromMemory(bytes) is { } bundle ? new ScriptBundle(bundle) : null;

    public byte[]? Read(string assetName) => _bundle.LoadAsset<TextAsset>(assetName)?.ToArray();

    public void Dispose() => _bundle.Unload(true);
}
