/*
 * Connects the embedded Lua pattern compiler to the C# matcher. Open passes the native functions
 * to Lpeg.lua and puts what that script returns into package.preload. Load turns the script's
 * tables into an LpegProgram, held by a GCHandle whose pointer sits in a userdata; Match reads
 * that pointer back and runs a pooled LpegMatcher over the subject; FreeProgram releases the
 * handle when Lua collects the userdata. Load and Match report failures as return values, because
 * a managed exception must not leave an UnmanagedCallersOnly function.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>"lpeg": Lpeg.lua builds and compiles patterns; these C functions make pattern
/// userdata, load compiled code and run it. Found through package.preload.</summary>
internal static unsafe class LpegModule
{
    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        var l = lua.Handle;
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        rt.LoadEmbedded("Lpeg.lua");
        rt.PushCFunction(&NewPattern);
        rt.PushCFunction(&Load);
        // match's second upvalue is the marker it returns in place of raising an error
        lua.NewTable();
        LuaApi.lua_pushlightuserdata(l, rt.SelfPtr);
        // Creating the closure pops its upvalues, so a copy of the marker table goes in and the
        // first one stays on the stack for the script.
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_pushcclosure(l, &Match, 2);
        // Swaps the marker table and the closure, so the call's four arguments arrive in the order
        // NewPattern, Load, Match, marker.
        LuaApi.lua_rotate(l, -2, 1);
        rt.ProtectedCall(4, 1);
        lua.SetField(-2, "lpeg");
        // Stored without being called, unlike Lpeg.lua, so its body runs when a script first
        // requires "re".
        rt.LoadEmbedded("Re.lua");
        lua.SetField(-2, "re");
        lua.Pop(2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewPattern(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        // The userdata has no bytes of its own: a pattern is only an identity plus the metatable
        // passed as argument 1.
        LuaApi.lua_newuserdatauv(l, 0, 0);
        LuaApi.lua_pushvalue(l, 1);
        LuaApi.lua_setmetatable(l, -2);
        return 1;
    }

    /// <summary>load(code, n, strings, nstrings, sets, nsets): the compiled program as userdata
    /// that frees its handle when collected.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var n = (int)LuaApi.lua_tointegerx(l, 2, null);
            var code = new int[n];
            for (var i = 0; i < n; i++)
            {
                LuaApi.lua_rawgeti(l, 1, i + 1);
                var word = LuaApi.lua_tointegerx(l, -1, null);
                // Lua integers have 64 bits and program words 32, so a word such as 2147483648
                // ends the load instead of being cut to a wrong instruction.
                code[i] = word is >= int.MinValue and <= int.MaxValue ? (int)word : throw new LpegException("pattern too complex");
                LuaApi.lua_settop_plain(l, -2);
            }
            var ns = (int)LuaApi.lua_tointegerx(l, 4, null);
            var strs = new byte[ns][];
            for (var i = 0; i < ns; i++)
            {
                LuaApi.lua_rawgeti(l, 3, i + 1);
                nuint len;
                var p = LuaApi.lua_tostringbytes(l, -1, &len);
                // Copied, because Lua's pointer is only good while the string is reachable and the
                // next line pops it.
                strs[i] = new ReadOnlySpan<byte>(p, (int)len).ToArray();
                LuaApi.lua_settop_plain(l, -2);
            }
            var nsets = (int)LuaApi.lua_tointegerx(l, 6, null);
            var sets = new byte[nsets * 256];
            for (var i = 0; i < nsets; i++)
            {
                LuaApi.lua_rawgeti(l, 5, i + 1);
                nuint len;
                var p = LuaApi.lua_tostringbytes(l, -1, &len);
                new ReadOnlySpan<byte>(p, 256).CopyTo(sets.AsSpan(i * 256));
                LuaApi.lua_settop_plain(l, -2);
            }
            var program = new LpegProgram(code, strs, sets);
            // A normal handle keeps the program alive while only Lua refers to it; it lasts until
            // FreeProgram runs.
            var handle = GCHandle.Alloc(program);
            var ud = (IntPtr*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
            *ud = GCHandle.ToIntPtr(handle);
            // The pointer is stored before the metatable is set, so __gc cannot see an unfilled
            // slot.
            PushProgramMeta(l);
            LuaApi.lua_setmetatable(l, -2);
            return 1;
        }
        catch (Exception e)
        {
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, e.Message);
            return 2;
        }
    }

    private static ReadOnlySpan<byte> ProgramMetaKey => "orvanta.lpeg.program\0"u8;

    /// <summary>
    /// Leaves the shared metatable on the stack, building it on first use in a Lua state and
    /// finding it in the registry afterwards. __gc has to be in the table before lua_setmetatable
    /// is called with it, since Lua marks an object for finalising at that moment.
    /// </summary>
    private static void PushProgramMeta(IntPtr l)
    {
        fixed (byte* key = ProgramMetaKey)
        {
            if (LuaApi.lua_getfield(l, LuaApi.RegistryIndex, key) == LuaApi.TTable)
                return;
            LuaApi.lua_settop_plain(l, -2);
            LuaApi.lua_createtable(l, 0, 2);
            LuaApi.lua_pushcclosure(l, &FreeProgram, 0);
            fixed (byte* gc = "__gc\0"u8)
                LuaApi.lua_setfield(l, -2, gc);
            LuaStrings.Push(l, "lpeg-program");
            fixed (byte* name = "__name\0"u8)
                LuaApi.lua_setfield(l, -2, name);
            // lua_setfield pops the value it stores, so this copy goes to the registry and the
            // other remains for the caller.
            LuaApi.lua_pushvalue(l, -1);
            LuaApi.lua_setfield(l, LuaApi.RegistryIndex, key);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeProgram(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var ud = (IntPtr*)LuaApi.lua_touserdata(l, 1);
        // Clearing the slot after the release makes a second call on the same userdata do nothing;
        // freeing a handle twice would throw.
        if (ud != null && *ud != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*ud).Free();
            *ud = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>match(program, ktable, subject, init, maxstack, ...): the captures, or the end
    /// position when there are none, or nil; ERR, the error value and its level on error.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Match(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var rt = LuaRuntime.FromUpvalue(l);
        var pool = rt.ModuleState.LpegMatchers;
        // The matcher is off the stack while it runs, so a script function that starts another
        // match from inside this one gets a different instance.
        var m = pool.Count > 0 ? pool.Pop() : new LpegMatcher();
        try
        {
            var ud = (IntPtr*)LuaApi.lua_touserdata(l, 1);
            if (ud == null || *ud == IntPtr.Zero)
                throw new LpegException("bad compiled pattern");
            var program = (LpegProgram)GCHandle.FromIntPtr(*ud).Target!;
            nuint len;
            var s = LuaApi.lua_tostringbytes(l, 3, &len);
            var init = LuaApi.lua_tointegerx(l, 4, null);
            var maxstack = (int)LuaApi.lua_tointegerx(l, 5, null);
            var n = (long)len;
            // Turns Lua's 1-based init into a 0-based offset within 0..n. With n = 5: 2 gives 1, 9
            // gives 5, -2 gives 3, -9 gives 0, and 0 gives 5, the end.
            var start = init > 0 ? (init <= n ? init - 1 : n) : (-init <= n ? n + init : 0);
            // Arguments after the fifth are the script's extra ones; only their count is passed,
            // as they stay on the Lua stack.
            return m.Run(l, program, s, (int)len, (int)start, maxstack, LuaApi.lua_gettop(l) - 5, rt.OvertimeMessage);
        }
        catch (LpegLuaError e)
        {
            // The run may have left values on the stack. They can stay, because Lua takes only the
            // top three as results.
            LuaApi.lua_checkstack(l, 3);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(2));
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, e.Ref);
            // The value is on the stack by now, so its registry slot can be given up; without this
            // each script error would keep one slot for good.
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, e.Ref);
            LuaApi.lua_pushinteger(l, 0);
            return 3;
        }
        catch (Exception e)
        {
            LuaApi.lua_checkstack(l, 3);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(2));
            LuaStrings.Push(l, e is LpegException ? e.Message : "lpeg: " + e.Message);
            LuaApi.lua_pushinteger(l, 2);
            return 3;
        }
        finally
        {
            // Runs on success and failure alike, so a matcher is reset before the pool can hand it
            // out again.
            m.Reset();
            pool.Push(m);
        }
    }
}

internal sealed class LpegProgram(int[] code, byte[][] strings, byte[] sets)
{
    public readonly int[] Code = code;
    public readonly byte[][] Strings = strings;
    /// <summary>
    /// All sets in one array, 256 bytes each: set i starts at i * 256.
    /// </summary>
    public readonly byte[] Sets = sets;
}

/// <summary>A failure reported to the script as a Lua error with this text.</summary>
internal sealed class LpegException(string message) : Exception(message);

/// <summary>An error value raised by a script function the matcher called, kept in the
/// registry until it is raised again.</summary>
internal sealed class LpegLuaError(int reference) : Exception("script error")
{
    /// <summary>
    /// Whoever catches the exception owns this registry reference and must release it, as Match
    /// does.
    /// </summary>
    public int Ref { get; } = reference;
}
