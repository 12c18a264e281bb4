using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>What one state's allocator and watchdog share, in native memory so that the allocator
/// and the hook read it without a handle look-up.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GuardState
{
    public IntPtr BaseAlloc;
    public IntPtr BaseUd;
    public long Used;
    /// <summary>Bytes the state may hold; 0 for no limit.</summary>
    public long Limit;
    /// <summary>1 while Lua code runs under one of the host's protected calls with no host frame
    /// above it: only then can a refused allocation unwind without crossing managed frames.</summary>
    public int MayFail;
    /// <summary>Protected calls of the host now running, nested.</summary>
    public int Depth;
    /// <summary>Counts the host's outermost calls.</summary>
    public long Serial;
    public long Start;
    /// <summary>Stopwatch ticks the outermost call may run; 0 for no limit.</summary>
    public long Budget;
    /// <summary>0, or why the current call is being stopped (1 over time, 2 the program is ending).</summary>
    public int Tripped;
    /// <summary>The outermost call a stop request was made in.</summary>
    public long StopSerial;
}

/// <summary>The memory limit and the watchdog of one Lua state. The allocator wraps the state's
/// own; the watchdog is a count hook (set up by the start-up script) that asks <see cref="Overtime"/>
/// whether the host's outermost call has run past its budget.</summary>
internal static unsafe class ScriptGuard
{
    public const int OverTime = 1, Stopping = 2;

    public static GuardState* Install(IntPtr l, long usedNow)
    {
        var g = (GuardState*)NativeMemory.AllocZeroed((nuint)sizeof(GuardState));
        void* baseUd;
        g->BaseAlloc = LuaApi.lua_getallocf(l, &baseUd);
        g->BaseUd = (IntPtr)baseUd;
        g->Used = usedNow;
        LuaApi.lua_setallocf(l, &Alloc, g);
        return g;
    }

    /// <summary>Puts the state's own allocator back; the state is closed with it.</summary>
    public static void Uninstall(IntPtr l, GuardState* g)
    {
        LuaApi.lua_setallocf(l, (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)g->BaseAlloc, (void*)g->BaseUd);
        NativeMemory.Free(g);
    }

    /// <summary>The guard of the state <paramref name="l"/> belongs to (any of its threads), or null
    /// before it has one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static GuardState* Of(IntPtr l)
    {
        void* ud;
        var f = LuaApi.lua_getallocf(l, &ud);
        return f == (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Alloc ? (GuardState*)ud : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var g = (GuardState*)ud;
        var old = ptr == null ? 0 : (long)osize;
        var baseAlloc = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)g->BaseAlloc;
        if (nsize == 0)
        {
            g->Used -= old;
            return baseAlloc((void*)g->BaseUd, ptr, osize, 0);
        }
        var grow = (long)nsize - old;
        // Lua answers a refused block with an emergency collection and then "not enough memory"
        if (grow > 0 && g->Limit > 0 && g->MayFail != 0 && g->Used + grow > g->Limit)
            return null;
        var p = baseAlloc((void*)g->BaseUd, ptr, osize, nsize);
        if (p != null)
            g->Used += grow;
        return p;
    }

    /// <summary>A protected call of the host: the watchdog's budget starts with the outermost one,
    /// and allocations may be refused inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ProtectedCall(IntPtr l, int nargs, int nresults, int msgh)
    {
        var g = Of(l);
        if (g == null)
            return LuaApi.lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
        var saved = Begin(g);
        try
        {
            return LuaApi.lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            End(g, saved);
        }
    }

    /// <summary>As <see cref="ProtectedCall"/> for resuming a coroutine.</summary>
    public static int Resume(IntPtr co, IntPtr from, int nargs, int* nres)
    {
        var g = Of(co);
        if (g == null)
            return LuaApi.lua_resume(co, from, nargs, nres);
        var saved = Begin(g);
        try
        {
            return LuaApi.lua_resume(co, from, nargs, nres);
        }
        finally
        {
            End(g, saved);
        }
    }

    /// <summary>The watchdog's budget for host work that runs script code outside a protected call
    /// (a collection's finalizers); allocations stay unrefused.</summary>
    public static void BeginBudget(GuardState* g)
    {
        if (g != null && g->Depth++ == 0)
        {
            g->Serial++;
            g->Tripped = 0;
            g->Start = Stopwatch.GetTimestamp();
        }
    }

    public static void EndBudget(GuardState* g)
    {
        if (g != null && --g->Depth == 0)
            g->Tripped = 0;
    }

    private static int Begin(GuardState* g)
    {
        BeginBudget(g);
        var saved = g->MayFail;
        g->MayFail = 1;
        return saved;
    }

    private static void End(GuardState* g, int saved)
    {
        g->MayFail = saved;
        EndBudget(g);
    }

    // the guard of the host function running now on this thread, for waits that have no state at hand
    [ThreadStatic]
    private static IntPtr t_current;

    /// <summary>Marks a host function running under Lua: no allocation may be refused until it returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HostFrame EnterHost(IntPtr l)
    {
        var g = Of(l);
        if (g == null)
            return default;
        var frame = new HostFrame(g, g->MayFail, t_current);
        g->MayFail = 0;
        t_current = (IntPtr)g;
        return frame;
    }

    internal static void LeaveHost(IntPtr previous) => t_current = previous;

    /// <summary>A wait of <paramref name="microseconds"/> (-1: no limit) in the host function running
    /// now, cut to what is left of the call's budget.</summary>
    public static int CapWait(int microseconds)
    {
        var g = (GuardState*)t_current;
        if (g == null || g->Depth == 0)
            return microseconds;
        if (g->Tripped != 0 || Volatile.Read(ref g->StopSerial) == g->Serial)
            return 0;
        if (g->Budget == 0)
            return microseconds;
        var rest = (g->Budget - (Stopwatch.GetTimestamp() - g->Start)) * 1_000_000.0 / Stopwatch.Frequency;
        var left = (int)Math.Clamp(rest, 0, int.MaxValue);
        return microseconds < 0 ? left : Math.Min(microseconds, left);
    }

    /// <summary>overtime() -> 0, or why the running call must stop; once tripped it stays so until
    /// the host's outermost call returns.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Overtime(IntPtr l)
    {
        LuaApi.lua_pushinteger(l, Why(l));
        return 1;
    }

    /// <summary>0, or why the running call must stop; for native loops that run no Lua code
    /// for the hook to stop (a pattern match).</summary>
    public static int Why(IntPtr l)
    {
        var g = Of(l);
        if (g == null || g->Depth <= 0)
            return 0;
        if (g->Tripped == 0)
        {
            if (Volatile.Read(ref g->StopSerial) == g->Serial)
                g->Tripped = Stopping;
            else if (g->Budget > 0 && Stopwatch.GetTimestamp() - g->Start > g->Budget)
                g->Tripped = OverTime;
        }
        return g->Tripped;
    }
}

/// <summary>Restores the guard's state when a host function called from Lua returns.</summary>
internal readonly unsafe ref struct HostFrame
{
    private readonly GuardState* _g;
    private readonly int _saved;
    private readonly IntPtr _previous;

    public HostFrame(GuardState* g, int saved, IntPtr previous)
    {
        _g = g;
        _saved = saved;
        _previous = previous;
    }

    public void Dispose()
    {
        if (_g != null)
        {
            _g->MayFail = _saved;
            ScriptGuard.LeaveHost(_previous);
        }
    }
}
