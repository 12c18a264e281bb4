using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

public sealed partial class Util
{
    private const int MaxCachedNames = 512;
    // per thread, so callers on several main threads (tests side by side) never share one map
    [ThreadStatic] private static Dictionary<(string, string), string>? t_dottedNames;

    // per-arity argument arrays, reused: the runtime has pushed every argument before the
    // function runs, so a nested call may take the same array again
    [ThreadStatic] private static object?[]? t_args1;
    [ThreadStatic] private static object?[]? t_args2;

    /// <summary>Calls the script function module.func with the arguments in order; null when
    /// there is no script host or no such function. A script error is thrown to the caller.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return lua?.CallFunction(DottedName(module, func), args);
    }

    public static object?[]? CallMethod(string module, string func, object? arg)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua is null)
            return null;
        var args = t_args1 ??= new object?[1];
        args[0] = arg;
        try
        {
            return lua.CallFunction(DottedName(module, func), args);
        }
        finally
        {
            args[0] = null;
        }
    }

    public static object?[]? CallMethod(string module, string func, object? arg1, object? arg2)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua is null)
            return null;
        var args = t_args2 ??= new object?[2];
        args[0] = arg1;
        args[1] = arg2;
        try
        {
            return lua.CallFunction(DottedName(module, func), args);
        }
        finally
        {
            args[0] = args[1] = null;
        }
    }

    /// <summary>A collection of the host's heap, then of the script runtime's.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // assets are plain managed objects here: the collection above is what frees unreferenced ones
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    private static string DottedName(string module, string func)
    {
        var names = t_dottedNames ??= [];
        if (names.TryGetValue((module, func), out var name))
            return name;
        name = module + "." + func;
        // names from scripts are unbounded; only the first few hundred are kept
        if (names.Count < MaxCachedNames)
            names[(module, func)] = name;
        return name;
    }
}
