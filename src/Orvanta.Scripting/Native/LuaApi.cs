/*
 * Binds Lua C API functions for code that holds a raw state pointer, such as LuaRuntime and
 * LuaStrings. They share that state's value stack: a typical caller notes lua_gettop, pushes a
 * message handler, a function and its arguments, goes through lua_pcall, reads results by index
 * and restores the height. Positive indices count from the bottom, negative ones from the top. An
 * import marked SuppressGCTransition must stay short and must not re-enter managed code, so
 * lua_tolstring and lua_settop are each bound twice, with and without it. lua_pcall leads to
 * ScriptGuard, while lua_pcallk is the bare native call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvanta.Scripting.Native;

/// <summary>Direct entry points into the Lua 5.4 library that KeraLua ships. The binding layer's
/// per-call paths use these instead of the KeraLua wrappers: no string marshalling, no state
/// object lookup. Entry points that can neither allocate nor run Lua code skip the GC transition.
/// None of these may raise a Lua error from inside a managed frame: callers keep to the raw,
/// non-raising functions whenever managed code runs under a Lua call.</summary>
internal static unsafe partial class LuaApi
{
    /// <summary>
    /// Must resolve to the library KeraLua itself loads, because LuaRuntime passes the handle of a
    /// KeraLua state straight to these functions.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Codes returned by lua_type. TNone means the index lies past the top, which differs from a
    /// stored nil; LuaStrings names the two "no value" and "nil".
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Pseudo-index -1001000, below any real stack index. It has to match the stack limit of
    /// 1000000 in the loaded library.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int Ok = 0, Yield = 1;

    /// <summary>
    /// Upvalues sit just below the registry: UpvalueIndex(1) is -1001001, where FromUpvalue finds
    /// the runtime pointer that PushCFunction stored.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr l);

    /// <summary>
    /// Shrinking the stack may close to-be-closed slots and so run Lua code, hence the full GC
    /// transition. A negative idx is relative to the top: -2 drops one value.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_type(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Floats convert only when exact: 3.0 gives 3, while 3.5 returns 0 with isnum set to 0, so
    /// isnum alone separates failure from a real zero.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr l, int idx);

    /// <summary>
    /// For userdata this is the block's size in bytes and ignores __len; HandleAt and ValueAt check
    /// it before reading the block.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr l, int idx);

    /// <summary>Converts numbers in place, which may allocate: never under SuppressGCTransition.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr l, int idx);

    /// <summary>
    /// Lua copies the bytes before returning, so LuaStrings.Push may pass stack memory or a pooled
    /// buffer. The explicit length keeps embedded zero bytes.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    /// <summary>
    /// Returns the type of the pushed value, which lets PushObject notice in one call that a weak
    /// cache entry is gone.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr l, int idx, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr l, int idx, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    // raw traversal: allocates nothing and runs no Lua code
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_next(IntPtr l, int idx);

    /// <summary>lua_tolstring for a value already known to be a string: no conversion, so
    /// nothing is allocated.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial byte* lua_tostringbytes(IntPtr l, int idx, nuint* len);

    /// <summary>lua_settop inside our own C functions, which mark no to-be-closed slots, so
    /// dropping values runs no Lua code.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_settop"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_settop_plain(IntPtr l, int idx);

    /// <summary>May run metamethods: only from host-side code, never from a C function's body
    /// where the value might raise.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getglobal(IntPtr l, byte* name);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getfield(IntPtr l, int idx, byte* k);

    /// <summary>Only on tables without metamethods (the registry, tables we made).</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr l, int idx, byte* k);

    /// <summary>
    /// On failure the function and arguments are replaced by one error value. msgh is the handler's
    /// stack index, or 0 to leave the error as raised; a zero k means no continuation.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr l, int idx);

    /// <summary>
    /// Pushes nothing when it returns 0, so the caller must pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr l, int idx);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr l, int idx);

    /// <summary>
    /// With n of 1 the top value moves down to idx: PushObject turns cache, userdata into userdata,
    /// cache, then drops the cache. With n of -1 the value at idx comes to the top, as
    /// ProtectedCall does to remove its handler.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr l, int idx, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial void lua_copy(IntPtr l, int from, int to);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(IntPtr l, IntPtr from, int nargs, int* nresults);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_status(IntPtr l);

    /// <summary>
    /// Pops n values from one thread and pushes them in the same order on another of the same
    /// state. NewRoutine takes the new thread off the stack first, so the top n are the function
    /// and its arguments.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newthread(IntPtr l);

    /// <summary>
    /// Pushes onto l the trace of l1, after msg if given. TakeError later splits the text at the
    /// "stack traceback:" line.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);

    /// <summary>
    /// Pops the value and returns a positive key, or -1 for nil with nothing stored, which is why
    /// Unref skips references that are not positive.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr l, int t);

    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so a reference must be released once and not
    /// used afterwards.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr l, int t, int r);

    /// <summary>
    /// Leaves either the compiled function or an error message on top. A name starting with "@"
    /// marks a file name, and "=" is shown as written.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_getallocf(IntPtr l, void** ud);

    /// <summary>
    /// The new allocator also gets blocks handed out by the previous one, so it must be able to
    /// resize and free them. A new size of zero means free.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setallocf(IntPtr l, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    /// <summary>Every protected call of the host goes through the state's guard: the watchdog's
    /// budget and the memory limit apply under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh)
        => Orvanta.Scripting.ScriptGuard.ProtectedCall(l, nargs, nresults, msgh);
}
