using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>One compiled form of a member: reads its arguments from the stack, calls the member,
/// pushes its result and returns the number of results.</summary>
internal delegate int LuaInvoker(IntPtr l);

/// <summary>One granted form of a member with the Lua types it accepts.</summary>
internal sealed class Overload
{
    private readonly Func<string> _describe;
    private string? _signature;

    public Overload(ParamSpec[] parameters, int required, int argBase, Func<string> signature)
    {
        Parameters = parameters;
        Required = required;
        ArgBase = argBase;
        _describe = signature;
    }

    private Func<LuaInvoker>? _compile;

    /// <summary>The call path; until its first call a stub that compiles it and puts it in its place.</summary>
    public LuaInvoker Invoker { get; private set; } = null!;

    private BoundCall? _owner;

    public void CompileOnFirstCall(Func<LuaInvoker> compile, BoundCall owner)
    {
        _compile = compile;
        _owner = owner;
        Invoker = FirstCall;
    }

    /// <summary>The compiled call path, compiled now if it has not been called yet. It is in place
    /// before it runs, so a first call that reaches the same member again uses it too.</summary>
    public LuaInvoker Compiled()
    {
        if (Volatile.Read(ref _compile) is { } compile)
        {
            Invoker = compile();
            Volatile.Write(ref _compile, null);
        }
        return Invoker;
    }

    /// <summary>Compiles the call path on another thread before any script calls it. A first call
    /// that comes meanwhile compiles its own, and either path is the same member's; a member that
    /// does not compile is left to its first call, which tells the script why.</summary>
    public void CompileAhead()
    {
        if (Volatile.Read(ref _compile) is not { } compile)
            return;
        LuaInvoker invoker;
        try
        {
            invoker = compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return;
        }
        if (Interlocked.CompareExchange(ref _compile, null, compile) == compile)
            Invoker = NotingFirstCall(invoker);
    }

    // the first call still says it came, then the compiled path takes over for good
    private LuaInvoker NotingFirstCall(LuaInvoker compiled) => l =>
    {
        Invoker = compiled;
        _owner?.Runtime.Binder.NoteFirstCall(_owner);
        return compiled(l);
    };

    private int FirstCall(IntPtr l)
    {
        var invoker = Compiled();
        _owner?.Runtime.Binder.NoteFirstCall(_owner);
        return invoker(l);
    }
    public ParamSpec[] Parameters { get; }
    public int Required { get; }
    /// <summary>Stack index of the first argument after self (1 for statics, 2 for instances).</summary>
    public int ArgBase { get; }
    /// <summary>Written out only for an error message, once.</summary>
    public string Signature => _signature ??= _describe();

    /// <summary>How well the arguments fit: -1 not at all, higher is closer.</summary>
    public int Score(LuaRuntime rt, IntPtr l, int nargs)
    {
        if (nargs < Required || nargs > Parameters.Length)
            return -1;
        var score = 1;
        for (var i = 0; i < nargs; i++)
        {
            var s = Parameters[i].Score(rt, l, ArgBase + i);
            if (s < 0)
                return -1;
            score += s;
        }
        return score;
    }
}

/// <summary>A member name as scripts see it, with its granted forms. The C function that Lua
/// calls finds it by id and dispatches here; no reflection happens per call.</summary>
internal sealed class BoundCall
{
    private Overload[] _overloads = [];

    public BoundCall(LuaRuntime runtime, string name, bool isStatic)
    {
        Runtime = runtime;
        Name = name;
        IsStatic = isStatic;
    }

    public LuaRuntime Runtime { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public int Id { get; set; }

    public int MinArity { get; private set; } = int.MaxValue;
    public int MaxArity { get; private set; } = -1;

    public void Add(Overload o)
    {
        _overloads = [.. _overloads, o];
        MinArity = Math.Min(MinArity, o.Required);
        MaxArity = Math.Max(MaxArity, o.Parameters.Length);
    }

    public int OverloadCount => _overloads.Length;

    public void CompileAll()
    {
        foreach (var o in _overloads)
            o.Compiled();
    }

    public void CompileAhead()
    {
        foreach (var o in _overloads)
            o.CompileAhead();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Invoke(IntPtr l)
    {
        var all = _overloads;
        if (all.Length == 1)
            return all[0].Invoker(l);
        return Choose(l, all).Invoker(l);
    }

    private Overload Choose(IntPtr l, Overload[] all)
    {
        var argBase = all[0].ArgBase;
        var nargs = Math.Max(0, LuaApi.lua_gettop(l) - argBase + 1);
        Overload? best = null;
        var bestScore = -1;
        foreach (var o in all)
        {
            var s = o.Score(Runtime, l, nargs);
            if (s > bestScore)
            {
                best = o;
                bestScore = s;
            }
        }
        return best ?? throw new ScriptArgumentException(NoFitMessage(l, argBase, nargs, all));
    }

    private string NoFitMessage(IntPtr l, int argBase, int nargs, Overload[] all)
    {
        var sb = new StringBuilder("no form of '").Append(Name).Append("' takes (");
        for (var i = 0; i < nargs; i++)
            sb.Append(i == 0 ? "" : ", ").Append(LuaStrings.TypeName(l, argBase + i));
        sb.Append("); it takes ");
        for (var i = 0; i < all.Length; i++)
            sb.Append(i == 0 ? "" : " or ").Append(all[i].Signature);
        return sb.ToString();
    }

    // ---- messages for readers ----

    public ScriptArgumentException BadArgument(IntPtr l, int idx, string expected)
    {
        var shown = IsStatic ? idx : idx - 1;
        var got = LuaStrings.TypeName(l, idx);
        return new ScriptArgumentException(
            shown <= 0
                ? $"bad self for '{Name}' ({expected} expected, got {got}; call it with ':')"
                : $"bad argument #{shown} to '{Name}' ({expected} expected, got {got})");
    }
}

/// <summary>The C entry point of every bound member.</summary>
internal static unsafe class MemberDispatch
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var rt = LuaRuntime.FromUpvalue(l);
        rt.CallDepth++;
        try
        {
            return rt.Binder.Calls[(int)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null)].Invoke(l);
        }
        catch (Exception e)
        {
            return Fail(rt, l, e);
        }
        finally
        {
            rt.CallDepth--;
        }
    }

    /// <summary>Returns (nil, message) for the Lua wrapper to raise; a Lua error cannot be
    /// raised here because it would unwind through this managed frame.</summary>
    public static int Fail(LuaRuntime rt, IntPtr l, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        var message = e switch
        {
            ScriptArgumentException => e.Message,
            LuaScriptException s => s.LuaMessage,
            _ => e.Message,
        };
        if (e is LuaScriptException ls)
            rt.SetPendingHostException(ls.InnerException ?? ls, message);
        else if (e is not ScriptArgumentException)
            rt.SetPendingHostException(e, message);
        LuaApi.lua_checkstack(l, 2);
        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, message);
        return 2;
    }
}
