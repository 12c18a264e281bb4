using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Scripting;

namespace Orvanta.Host.Resources;

/// <summary>One queued asset request: what to load from a bundle and whom to hand it to.</summary>
internal sealed class LoadAssetRequest
{
    public LoadAssetRequest(AssetKind assetType, string[] assetNames, ScriptFunction? luaFunc, Action<EngineObject?[]>? sharpFunc)
    {
        this.assetType = assetType;
        this.assetNames = assetNames;
        this.luaFunc = luaFunc;
        this.sharpFunc = sharpFunc;
    }

    public AssetKind assetType;
    public string[] assetNames;
    public ScriptFunction? luaFunc;
    public Action<EngineObject?[]>? sharpFunc;
}
