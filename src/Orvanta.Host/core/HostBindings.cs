/*
 * Builds what scripts can reach of the host on the binder of one LuaRuntime. Register runs the
 * groups in turn: framework bases and switches, script host and timers, boot managers, then
 * utilities and globals; it finally hands the same binder to ReelBindings, as the managers group
 * does with NetBindings. A type registered with the module name is found inside "Varnex", while
 * one registered through Global or with a null module is a global. Nothing is kept here, since the
 * binder holds the result. Members are granted by name, so a new public method stays out of
 * scripts' reach until it is added to its chain.
 */
using Orvanta.Engine;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Host.Slots;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Core;

/// <summary>What scripts may reach of the host: the framework's classes inside "Varnex", the
/// others as globals, each member granted by name with the access scripts get.</summary>
public static class HostBindings
{
    /// <summary>
    /// Scripts address the classes through this name, so changing it breaks every script that looks
    /// them up under "Varnex". AppConst.FrameworkRoot spells the same word in a literal of its own
    /// and does not follow this constant.
    /// </summary>
    public const string Module = "Varnex";

    public static void Register(LuaRuntime runtime)
    {
        var binder = runtime.Binder;
        RegisterFramework(binder);
        RegisterScriptHost(binder);
        RegisterManagers(binder);
        RegisterServices(binder);
        ReelBindings.Register(binder);
    }

    /// <summary>
    /// Bool switches are literals and do not follow AppConst: LuaByteMode is 0 here, which Lua
    /// still treats as true in a bare test, so scripts compare it with a number. The read-write
    /// properties go through AppConst's setters into HostState, so a script's write is what C# code
    /// reads next; nil written to luaBundleList is stored as an empty array. WebUrl is worked out
    /// from the settings at each read, not fixed at registration.
    /// </summary>
    private static void RegisterFramework(LuaBinder binder)
    {
        binder.Global<Base>(nameof(Base));
        binder.Global<Manager>(nameof(Manager));
        binder.Global<View>(nameof(View)).Method(nameof(View.OnMessage));

        // scripts see the switches as numbers: DebugMode is 1 for them though the host runs with false
        binder.Class<AppConst>(Module, nameof(AppConst))
            .Constructor()
            .Constant(nameof(AppConst.DebugMode), 1)
            .Constant(nameof(AppConst.UpdateMode), 1)
            .Constant(nameof(AppConst.LuaByteMode), 0)
            .Constant(nameof(AppConst.LuaBundleMode), 1)
            .Constant(nameof(AppConst.TimerInterval), AppConst.TimerInterval)
            .Constant(nameof(AppConst.GameFrameRate), AppConst.GameFrameRate)
            .Properties(LuaAccess.Read, nameof(AppConst.AppName), nameof(AppConst.LuaTempDir), nameof(AppConst.AppPrefix),
                nameof(AppConst.ExtName), nameof(AppConst.AssetDir), nameof(AppConst.WebUrl), nameof(AppConst.FrameworkRoot))
            .Properties(LuaAccess.ReadWrite, nameof(AppConst.UserId), nameof(AppConst.ServerPort), nameof(AppConst.ServerAddress),
                nameof(AppConst.luaBundleList));
    }

    private static void RegisterScriptHost(LuaBinder binder)
    {
        binder.Class<LuaManager>(Module, nameof(LuaManager))
            .Methods(nameof(LuaManager.InitStart), nameof(LuaManager.DoFile), nameof(LuaManager.SafeStr),
                nameof(LuaManager.CallFunction), nameof(LuaManager.LuaGC), nameof(LuaManager.Close));

        // Passed as a Type because this form also takes static classes, which C# does not allow as
        // type arguments.
        binder.Class(typeof(LuaHelper), Module, nameof(LuaHelper))
            .Methods(nameof(LuaHelper.GetType), nameof(LuaHelper.GetPanelManager), nameof(LuaHelper.GetResManager),
                nameof(LuaHelper.GetNetManager), nameof(LuaHelper.GetSoundManager), nameof(LuaHelper.OnCallLuaFunc),
                nameof(LuaHelper.OnJsonCallFunc));

        binder.Class<LuaBehaviour>(Module, nameof(LuaBehaviour))
            .Methods(nameof(LuaBehaviour.AddClick), nameof(LuaBehaviour.AddEndEdit), nameof(LuaBehaviour.RemoveClick),
                nameof(LuaBehaviour.ClearClick));

        // Interval names no access level, unlike the AppConst properties, so the binder's own
        // default decides whether scripts may write it.
        binder.Class<TimerManager>(Module, nameof(TimerManager))
            .Methods(nameof(TimerManager.StartTimer), nameof(TimerManager.StopTimer), nameof(TimerManager.AddTimerEvent),
                nameof(TimerManager.RemoveTimerEvent), nameof(TimerManager.StopTimerEvent), nameof(TimerManager.ResumeTimerEvent))
            .Property(nameof(TimerManager.Interval));
    }

    /// <summary>The boot managers; each one's own work adds its members here.</summary>
    private static void RegisterManagers(LuaBinder binder)
    {
        // Scripts get just these two steps of the boot manager; its other members are not granted
        // in this chain.
        binder.Class<GameManager>(Module, nameof(GameManager))
            .Methods(nameof(GameManager.CheckExtractResource), nameof(GameManager.OnResourceInited));
        binder.Class<ThreadManager>(Module, nameof(ThreadManager))
            .Method(nameof(ThreadManager.AddEvent));
        // Kept in a method of its own because its load methods have two argument forms each, which
        // a bare name cannot tell apart.
        RegisterResourceManager(binder);
        binder.Class<PanelManager>(Module, nameof(PanelManager))
            .Methods(nameof(PanelManager.CreatePanel), nameof(PanelManager.ClosePanel));
        binder.Class<SoundManager>(Module, nameof(SoundManager))
            .Methods(nameof(SoundManager.LoadAudioClip), nameof(SoundManager.OpenBGM), nameof(SoundManager.OpenSE),
                nameof(SoundManager.CanPlayBGM), nameof(SoundManager.CanPlaySoundEffect), nameof(SoundManager.PlayBGM),
                nameof(SoundManager.PlaySE), nameof(SoundManager.PlayBacksound), nameof(SoundManager.Play));
        NetBindings.Register(binder);
    }

    /// <summary>A list with a script function takes the function as a reference the manager
    /// releases after the call; bound first, so it wins over the host-callback form.</summary>
    private static void RegisterResourceManager(LuaBinder binder)
    {
        // The typed lambdas choose the C# overload: LoadPrefab("ui", {"a", "b"}, f) fits the list
        // form and passes f as a ScriptFunction, while LoadPrefab("ui", "a", f) fits the
        // single-name form and passes f as an Action over the loaded objects. LoadSprite and
        // LoadAudioClip repeat the pair, and each pair has to keep the list form first. The
        // callback is nullable in both forms, and null is passed on to the manager as it is. The
        // methods bound by name alone leave their signatures to the binder.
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

    private static void RegisterServices(LuaBinder binder)
    {
        // CallMethod goes through Static with a lambda rather than the name list, which pins its
        // signature to module, function and one argument array; the array may be null and is
        // handed on unchanged. The three properties are read-only, so scripts can query the
        // network state and data path but not replace them.
        binder.Class<Util>(Module, nameof(Util))
            .Constructor()
            .Methods(nameof(Util.Int), nameof(Util.Float), nameof(Util.Long), nameof(Util.Random), nameof(Util.Uid),
                nameof(Util.GetTime), nameof(Util.Child), nameof(Util.Peer), nameof(Util.md5), nameof(Util.ClearChild),
                nameof(Util.GetFileText), nameof(Util.Log), nameof(Util.LogWarning), nameof(Util.LogError),
                nameof(Util.md5file), nameof(Util.GetRelativePath), nameof(Util.AppContentPath),
                nameof(Util.CheckRuntimeFile), nameof(Util.CheckEnvironment), nameof(Util.ClearMemory))
            // one form only: scripts pass their arguments as a list
            .Static(nameof(Util.CallMethod), static (string module, string func, object?[]? args) => Util.CallMethod(module, func, args))
            .Properties(LuaAccess.Read, nameof(Util.NetAvailable), nameof(Util.IsWifi), nameof(Util.DataPath));

        // The null module makes this a global, so scripts write HostSpecial.SaveGame without the
        // "Varnex" prefix. The bridge properties are writable: StatisticManager puts itself into
        // its property at the end of Awake, so a script reading it earlier does not get that
        // instance, and a script's own write replaces the reference for C# readers too.
        binder.Class(typeof(HostSpecial), null, nameof(HostSpecial))
            .Methods(nameof(HostSpecial.SaveGame), nameof(HostSpecial.LoadGame), nameof(HostSpecial.SetRectSize),
                nameof(HostSpecial.getCardIds), nameof(HostSpecial.GetRandomArray), nameof(HostSpecial.getSprites),
                nameof(HostSpecial.SetText), nameof(HostSpecial.ResteParticalShader), nameof(HostSpecial.ResetImageShader),
                nameof(HostSpecial.ResetGOShader))
            .Properties(LuaAccess.ReadWrite, nameof(HostSpecial.BtInterval), nameof(HostSpecial.curInterval),
                nameof(HostSpecial.AdsManager), nameof(HostSpecial.ShareManager), nameof(HostSpecial.StatisticManager),
                nameof(HostSpecial.ResList));

        // Also a global, but it exposes a field instead of a property, hence Field; renaming
        // mSprite would change the name scripts use.
        binder.Global<SlotSprites>(nameof(SlotSprites)).Field(nameof(SlotSprites.mSprite));
    }
}
