using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Resources;

/// <summary>What scripts reach of the resource pipeline: the game manager, the background worker
/// and the bundle manager.</summary>
public static class ResourceBindings
{
    private const string Module = HostBindings.Module;

    public static void Register(LuaBinder binder)
    {
        binder.Class<GameManager>(Module, nameof(GameManager))
            .Methods(nameof(GameManager.CheckExtractResource), nameof(GameManager.OnResourceInited));
        binder.Class<ThreadManager>(Module, nameof(ThreadManager))
            .Method(nameof(ThreadManager.AddEvent));
        RegisterResourceManager(binder);
    }

    /// <summary>A list with a script function takes the function as a reference the manager
    /// releases after the call; bound first, so it wins over the host-callback form.</summary>
    private static void RegisterResourceManager(LuaBinder binder)
    {
        binder.Class<ResourceManager>(Module, nameof(ResourceManager))
            .Method(nameof(ResourceManager.Initialize))
            .Method(nameof(ResourceManager.LoadPrefab), static (ResourceManager m, string ab, string[] names, ScriptFunction? f) => m.LoadPrefab(ab, names, f))
            .Method(nameof(ResourceManager.LoadPrefab), static (ResourceManager m, string ab, string name, Action<EngineObject?[]>? f) => m.LoadPrefab(ab, name, f))
            .Method(nameof(ResourceManager.LoadSprite), static (ResourceManager m, string ab, string[] names, ScriptFunction? f) => m.LoadSprite(ab, names, f))
            .Method(nameof(ResourceManager.LoadSprite), static (ResourceManager m, string ab, string name, Action<EngineObject?[]>? f) => m.LoadSprite(ab, name, f))
            .Method(nameof(ResourceManager.LoadAudioClip), static (ResourceManager m, string ab, string[] names, ScriptFunction? f) => m.LoadAudioClip(ab, names, f))
            .Method(nameof(ResourceManager.LoadAudioClip), static (ResourceManager m, string ab, string name, Action<EngineObject?[]>? f) => m.LoadAudioClip(ab, name, f))
            .Method(nameof(ResourceManager.LoadTexture))
            .Method(nameof(ResourceManager.LoadTextures))
            .Method(nameof(ResourceManager.UnloadAssetBundle));
    }
}
