using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Resources;

/// <summary>What scripts reach of the resource pipeline: the game manager, the background worker
/// and the bundle manager.</summary>
public static class ResourceBindings
{
    private const string Module = CoreBindings.Module;

    public static void Register(LuaBinder binder)
    {
        binder.Class<GameManager>(Module, nameof(GameManager))
            .Methods(nameof(GameManager.CheckExtractResource), nameof(GameManager.OnResourceInited));
        // the worker reports on its own thread: a script's callback is handed to the main thread
        binder.Class<ThreadManager>(Module, nameof(ThreadManager))
            .Method(nameof(ThreadManager.AddEvent), static (ThreadManager m, ThreadEvent ev, ScriptFunction? func)
                => m.AddEvent(ev, OnMainThread(func)));
        binder.Class<ThreadEvent>(Module, nameof(ThreadEvent))
            .Constructor()
            .Properties(LuaAccess.ReadWrite, nameof(ThreadEvent.Key), nameof(ThreadEvent.evParams));
        binder.Class<NotiData>(Module, nameof(NotiData))
            .Properties(LuaAccess.Read, nameof(NotiData.evName), nameof(NotiData.evParam));
        RegisterResourceManager(binder);
    }

    private static Action<NotiData>? OnMainThread(ScriptFunction? func)
    {
        if (func is null)
            return null;
        var world = World.Current ?? throw new InvalidOperationException("AddEvent: no world on this thread");
        return data => world.MainThread.Post(() =>
        {
            if (!func.Runtime.IsDisposed)
                func.Invoke(data);
        });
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
