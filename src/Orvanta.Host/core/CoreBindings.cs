/*
 * Registers the host core's types on a script binder, granting scripts their members by name.
 * Register is the public entry: it runs the framework part (base classes and the AppConst
 * switches) and then the script-host part (script manager, helpers, behaviours, timers). Both
 * parts only add registrations to the binder they are given and keep no state of their own. Names
 * come from nameof, so renaming a C# member also renames what scripts have to call.
 */
using Orvanta.Engine;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Core;

/// <summary>What scripts reach of the host core: the framework's base classes and switches, the
/// script host and its helpers, timers.</summary>
public static class CoreBindings
{
    /// <summary>The module scripts find the framework's classes in.</summary>
    public const string Module = "Varnex";

    public static void Register(LuaBinder binder)
    {
        RegisterFramework(binder);
        RegisterScriptHost(binder);
    }

    /// <summary>
    /// The four bool switches are given as literal numbers, so changing one in AppConst does not
    /// change what scripts see, while TimerInterval and GameFrameRate follow their constants (1 and
    /// 30). In Lua 0 counts as true, so a script has to compare LuaByteMode with a number rather
    /// than test it bare.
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

    /// <summary>
    /// TimerInfo's target is readable but not writable here: its constructor refuses nil with an
    /// ArgumentException, and a writable target would let a script put nil back afterwards. The
    /// tick, stop, delete and className values stay writable on an entry.
    /// </summary>
    private static void RegisterScriptHost(LuaBinder binder)
    {
        binder.Class<LuaManager>(Module, nameof(LuaManager))
            .Methods(nameof(LuaManager.InitStart), nameof(LuaManager.DoFile), nameof(LuaManager.SafeStr),
                nameof(LuaManager.CallFunction), nameof(LuaManager.LuaGC), nameof(LuaManager.Close));

        binder.Class(typeof(LuaHelper), Module, nameof(LuaHelper))
            .Methods(nameof(LuaHelper.GetType), nameof(LuaHelper.GetPanelManager), nameof(LuaHelper.GetResManager),
                nameof(LuaHelper.GetNetManager), nameof(LuaHelper.GetSoundManager), nameof(LuaHelper.OnCallLuaFunc),
                nameof(LuaHelper.OnJsonCallFunc));

        binder.Class<LuaBehaviour>(Module, nameof(LuaBehaviour))
            .Methods(nameof(LuaBehaviour.AddClick), nameof(LuaBehaviour.AddEndEdit), nameof(LuaBehaviour.RemoveClick),
                nameof(LuaBehaviour.ClearClick));

        binder.Class<TimerManager>(Module, nameof(TimerManager))
            .Methods(nameof(TimerManager.StartTimer), nameof(TimerManager.StopTimer), nameof(TimerManager.AddTimerEvent),
                nameof(TimerManager.RemoveTimerEvent), nameof(TimerManager.StopTimerEvent), nameof(TimerManager.ResumeTimerEvent))
            .Property(nameof(TimerManager.Interval));
        // an entry's receiver is fixed when it is made: the timer pass serves it without a check for none
        binder.Class<TimerInfo>(Module, nameof(TimerInfo))
            .Constructor(static (string className, EngineObject target)
                => new TimerInfo(className, target ?? throw new ArgumentException("TimerInfo needs a target to serve")))
            .Properties(LuaAccess.ReadWrite, nameof(TimerInfo.tick), nameof(TimerInfo.stop), nameof(TimerInfo.delete),
                nameof(TimerInfo.className))
            .Property(nameof(TimerInfo.target), LuaAccess.Read);
    }
}
