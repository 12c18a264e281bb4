using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>The C side of <c>require</c> and <c>dofile</c>: hands the loader's bytes to the
/// start-up script, which compiles them under the script's name.</summary>
internal static unsafe class ScriptLoading
{
    /// <summary>typeobject(class id) -> the class's host type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TypeObject(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            if (rt.Binder.ClassById((int)LuaApi.lua_tointegerx(l, 1, null)) is { } cls)
            {
                rt.PushObject(l, cls.Type);
                return 1;
            }
        }
        catch (Exception)
        {
            // typeof then reports the class as unknown
        }
        LuaApi.lua_pushnil(l);
        return 1;
    }

    /// <summary>print's text to the host.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Print(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            rt.Print(LuaStrings.Read(l, 1) ?? "");
        }
        catch (Exception)
        {
            // a failing log sink must not fail the script
        }
        return 0;
    }

    /// <summary>readscript(name) -> source | nil | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ReadScript(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var name = LuaApi.lua_type(l, 1) == LuaApi.TString ? LuaStrings.Read(l, 1) : null;
            var bytes = name is null ? null : rt.Loader?.ReadFile(name);
            if (bytes is null)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }
            LuaStrings.PushBytes(l, bytes);
            return 1;
        }
        catch (Exception e)
        {
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, e.Message);
            return 2;
        }
    }

    /// <summary>scriptpath(path, write) -> the real path to open | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ScriptPath(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            var path = LuaStrings.Read(l, 1) ?? "";
            var write = LuaApi.lua_toboolean(l, 2) != 0;
            var error = "sandbox: scripts have no file access in this runtime";
            var full = rt.Files?.Resolve(path, write, out error);
            if (full is not null)
            {
                LuaStrings.Push(l, full);
                return 1;
            }
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, error);
            return 2;
        }
        catch (Exception e)
        {
            LuaApi.lua_pushnil(l);
            LuaStrings.Push(l, "sandbox: " + e.Message);
            return 2;
        }
    }
}
