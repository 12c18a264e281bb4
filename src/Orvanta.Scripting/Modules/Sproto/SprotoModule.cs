/*
 * Connects Lua scripts to the sproto schema and codec classes. Open preloads the Lua wrapper and
 * hands it one closure per Fn member, all entering through Call, which picks the method by the
 * number stored in the closure. Schemas and types go out as userdata through PushHandle and come
 * back through Handle, which checks them before use; Free releases them. Methods report failure by
 * throwing, and Call turns that into return values. Handles and saved schemas are static, so all
 * Lua states share them, while the metatable that Handle compares against is kept per state by
 * Open.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules.Sproto;

/// <summary>"sproto.core": schemas and types as userdata holding a handle, messages encoded and
/// decoded on the Lua stack. Sproto.lua wraps these C functions, which return ERR and the
/// message instead of raising.</summary>
internal static unsafe class SprotoModule
{
    /// <summary>
    /// The lowercased member name is the key Lua sees (NewProto becomes newproto), so renaming a
    /// member changes the script interface. A new member also needs a case in Call, or it falls
    /// through to Default.
    /// </summary>
    private enum Fn { NewProto, DeleteProto, DumpProto, QueryType, Encode, Decode, Pack, Unpack, Protocol, SaveProto, LoadProto, Default }

    // saveproto/loadproto share schemas between the states of one process, as the C module does
    private static readonly SprotoSchema?[] Saved = new SprotoSchema?[16];

    public static void Open(LuaRuntime rt)
    {
        var lua = rt.State;
        var l = lua.Handle;
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        rt.LoadEmbedded("Sproto.lua");
        lua.NewTable();
        // The absolute index of the ERR table, which stays valid while the loop pushes more values
        // above it.
        var err = LuaApi.lua_gettop(l);
        lua.NewTable();
        foreach (var fn in Enum.GetValues<Fn>())
        {
            // Upvalue order matters: Call finds the runtime through the pointer, reads the Fn
            // number from upvalue 2 and takes ERR from upvalue 3.
            LuaApi.lua_pushlightuserdata(l, rt.SelfPtr);
            LuaApi.lua_pushinteger(l, (long)fn);
            LuaApi.lua_pushvalue(l, err);
            LuaApi.lua_pushcclosure(l, &Call, 3);
            lua.SetField(-2, fn.ToString().ToLowerInvariant());
        }
        LuaApi.lua_pushcclosure(l, &Free, 0);
        // The chunk receives ERR, the function table and Free, and returns two values. The second,
        // on top, is the metatable and goes to the registry; that pops it and leaves the first to
        // become the preload entry.
        rt.ProtectedCall(3, 2);
        fixed (byte* key = MetaKey)
            LuaApi.lua_setfield(l, LuaApi.RegistryIndex, key);
        lua.SetField(-2, "sproto.core");
        // Drops preload and package, so the stack ends as it began.
        lua.Pop(2);
    }

    /// <summary>
    /// Forget succeeds once per handle, so the GCHandle is freed once even if this runs again on
    /// the same userdata; the zeroed block then stops it earlier.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Free(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        var ud = (IntPtr*)LuaApi.lua_touserdata(l, 1);
        if (ud != null && *ud != IntPtr.Zero && Forget(*ud))
        {
            GCHandle.FromIntPtr(*ud).Free();
            *ud = IntPtr.Zero;
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr l)
    {
        using var hostFrame = ScriptGuard.EnterHost(l);
        try
        {
            var rt = LuaRuntime.FromUpvalue(l);
            // deleteproto does nothing and returns nothing: the handle lives until Free runs.
            return (Fn)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(2), null) switch
            {
                Fn.NewProto => NewProto(l),
                Fn.DeleteProto => 0,
                Fn.DumpProto => Dump(l, rt),
                Fn.QueryType => QueryType(l),
                Fn.Encode => Encode(l, rt),
                Fn.Decode => Decode(l, rt),
                Fn.Pack => Bytes(l, SprotoCodec.Pack(Data(l, 1, "pack"))),
                Fn.Unpack => Bytes(l, SprotoCodec.Unpack(Data(l, 1, "unpack"))),
                Fn.Protocol => Protocol(l),
                Fn.SaveProto => SaveProto(l),
                Fn.LoadProto => LoadProto(l),
                _ => Default(l),
            };
        }
        catch (Exception e)
        {
            // A managed exception must not cross into the native caller. The failed method may
            // have left values on the stack, but Lua takes just the top two as results, so they
            // need no cleanup.
            LuaApi.lua_checkstack(l, 3);
            LuaApi.lua_pushvalue(l, LuaApi.UpvalueIndex(3));
            LuaStrings.Push(l, e is SprotoException ? e.Message : "sproto: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Numbers pass as well as strings, following Lua's usual string arguments; other types throw
    /// and reach the script as ERR and a message.
    /// </summary>
    private static ReadOnlySpan<byte> Data(IntPtr l, int idx, string fn) =>
        LuaApi.lua_type(l, idx) is LuaApi.TString or LuaApi.TNumber
            ? LuaStrings.ReadSpan(l, idx)
            : throw new SprotoException($"bad argument #{idx} to '{fn}' (string expected, got {LuaStrings.ArgTypeName(l, idx)})");

    private static int Bytes(IntPtr l, byte[] b)
    {
        LuaStrings.PushBytes(l, b);
        return 1;
    }

    // the handles this module made: any other userdata a script passes (a file, a host object)
    // holds no handle, and reading one from it would read arbitrary memory
    private static readonly HashSet<IntPtr> s_handles = [];

    private static bool IsOurs(IntPtr handle)
    {
        lock (s_handles)
            return s_handles.Contains(handle);
    }

    /// <summary>
    /// Tests and removes under one lock, so of two callers with the same handle just one gets true.
    /// </summary>
    private static bool Forget(IntPtr handle)
    {
        lock (s_handles)
            return s_handles.Remove(handle);
    }

    /// <summary>Pushes a userdata holding <paramref name="o"/>, freed with the userdata; its
    /// metatable is the one Sproto.lua passes as the first upvalue of its constructors.</summary>
    private static void PushHandle(IntPtr l, object o, int metaIdx)
    {
        // The new userdata is already on the stack when the metatable is copied, so metaIdx must
        // be an absolute index; callers pass 1.
        var ud = (IntPtr*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        lock (s_handles)
            s_handles.Add(*ud);
        LuaApi.lua_pushvalue(l, metaIdx);
        LuaApi.lua_setmetatable(l, -2);
    }

    /// <summary>
    /// Passed to the C API as a bare pointer without a length, hence the explicit terminating zero.
    /// </summary>
    private static ReadOnlySpan<byte> MetaKey => "orvanta.sproto.meta\0"u8;

    /// <summary>Whether the value is one of our userdata: only then is its block a handle.</summary>
    private static bool Ours(IntPtr l, int idx)
    {
        // Pushes nothing when there is no metatable, so the early return leaves the stack
        // balanced.
        if (LuaApi.lua_getmetatable(l, idx) == 0)
            return false;
        fixed (byte* key = MetaKey)
            LuaApi.lua_getfield(l, LuaApi.RegistryIndex, key);
        var same = LuaApi.lua_rawequal(l, -1, -2) != 0;
        // Setting the top to -3 removes two values, the metatable and the registry entry.
        LuaApi.lua_settop_plain(l, -3);
        return same;
    }

    /// <summary>
    /// The order of tests matters: the block is read only after the metatable matches, and the
    /// handle is resolved only while it is still registered. Schemas and types carry the same
    /// metatable, so the test for T is what rejects a schema where a type is expected.
    /// </summary>
    private static T Handle<T>(IntPtr l, int idx, string what) where T : class
    {
        if (LuaApi.lua_type(l, idx) == LuaApi.TUserData && Ours(l, idx))
        {
            var ud = (IntPtr*)LuaApi.lua_touserdata(l, idx);
            if (ud != null && *ud != IntPtr.Zero && IsOurs(*ud) && GCHandle.FromIntPtr(*ud).Target is T t)
                return t;
        }
        throw new SprotoException($"bad argument #{idx} ({what} expected, got {LuaStrings.ArgTypeName(l, idx)})");
    }

    // newproto(meta, data)
    private static int NewProto(IntPtr l)
    {
        var schema = SprotoSchema.Read(Data(l, 2, "newproto"));
        PushHandle(l, schema, 1);
        return 1;
    }

    // querytype(meta, sp, name)
    private static int QueryType(IntPtr l)
    {
        var schema = Handle<SprotoSchema>(l, 2, "sproto");
        var name = LuaStrings.Read(l, 3) ?? "";
        var t = schema.Type(name) ?? throw new SprotoException($"type {name} not found");
        // The handle refers to the type object itself, so it stays usable after the schema's
        // userdata is collected.
        PushHandle(l, t, 1);
        return 1;
    }

    private static int Encode(IntPtr l, LuaRuntime rt)
    {
        var t = Handle<SprotoType>(l, 1, "sproto type");
        if (LuaApi.lua_type(l, 2) != LuaApi.TTable)
            throw new SprotoException($"bad argument #2 to 'encode' (table expected, got {LuaStrings.ArgTypeName(l, 2)})");
        rt.ModuleState.Sproto.Encode(l, t, 2);
        return 1;
    }

    // decode(st, data[, table]): the table and the bytes the message took
    private static int Decode(IntPtr l, LuaRuntime rt)
    {
        var t = Handle<SprotoType>(l, 1, "sproto type");
        var data = Data(l, 2, "decode");
        // 0 stands for no table given, since Lua stack indices start at 1.
        var into = LuaApi.lua_type(l, 3) == LuaApi.TTable ? 3 : 0;
        var used = rt.ModuleState.Sproto.Decode(l, t, data, into);
        LuaApi.lua_pushinteger(l, used);
        return 2;
    }

    // protocol(meta, sp, name or tag): tag (or name), request type, response type
    private static int Protocol(IntPtr l)
    {
        var schema = Handle<SprotoSchema>(l, 2, "sproto");
        SprotoProtocol? p;
        // Tests the actual Lua type, so the string "12" is looked up as a name and not as tag 12.
        var byTag = LuaApi.lua_type(l, 3) == LuaApi.TNumber;
        if (byTag)
        {
            var tag = (int)LuaApi.lua_tointegerx(l, 3, null);
            p = schema.Protocols.Find(x => x.Tag == tag);
        }
        else
        {
            var name = LuaStrings.Read(l, 3) ?? "";
            p = schema.Protocols.Find(x => x.Name == name);
        }
        // An unknown protocol gives no results, not ERR and a message.
        if (p == null)
            return 0;
        if (byTag)
            LuaStrings.Push(l, p.Name);
        else
            LuaApi.lua_pushinteger(l, p.Tag);
        if (p.Request != null)
            PushHandle(l, p.Request, 1);
        else
            LuaApi.lua_pushnil(l);
        // The third result has three forms: a type, true when there is no response type but
        // Confirm is set, or nil.
        if (p.Response != null)
            PushHandle(l, p.Response, 1);
        else if (p.Confirm)
            LuaApi.lua_pushboolean(l, 1);
        else
            LuaApi.lua_pushnil(l);
        return 3;
    }

    private static int SaveProto(IntPtr l)
    {
        var schema = Handle<SprotoSchema>(l, 1, "sproto");
        var i = (int)LuaApi.lua_tointegerx(l, 2, null);
        if (i < 0 || i >= Saved.Length)
            throw new SprotoException($"Invalid global slot index {i}");
        // Stores the schema object, not its handle, so the slot outlives the userdata it came from
        // and replaces what was there. Valid slots are 0 to 15.
        Saved[i] = schema;
        return 0;
    }

    // loadproto(meta, index)
    private static int LoadProto(IntPtr l)
    {
        var i = (int)LuaApi.lua_tointegerx(l, 2, null);
        if (i < 0 || i >= Saved.Length)
            throw new SprotoException($"Invalid global slot index {i}");
        var schema = Saved[i] ?? throw new SprotoException($"nil sproto at index {i}");
        // Each load makes a new handle to the same schema object, so a change to it would show in
        // every state that loaded it.
        PushHandle(l, schema, 1);
        return 1;
    }

    /// <summary>
    /// Builds a table of zero values for the scalar fields; arrays and structs are left out, so
    /// they read as nil.
    /// </summary>
    private static int Default(IntPtr l)
    {
        var t = Handle<SprotoType>(l, 1, "sproto type");
        LuaApi.lua_createtable(l, 0, t.Fields.Length);
        foreach (var f in t.Fields)
        {
            if (f.Array || f.Kind == SprotoKind.Struct)
                continue;
            LuaStrings.PushBytes(l, f.NameBytes);
            switch (f.Kind)
            {
                // A scaled integer defaults to a float: integer(2) has Decimal 100 and gives 0.0,
                // while a plain integer gives 0. This case must stay above the unguarded one.
                case SprotoKind.Integer when f.Decimal > 1: LuaApi.lua_pushnumber(l, 0); break;
                case SprotoKind.Integer: LuaApi.lua_pushinteger(l, 0); break;
                case SprotoKind.Double: LuaApi.lua_pushnumber(l, 0); break;
                case SprotoKind.Boolean: LuaApi.lua_pushboolean(l, 0); break;
                // Only strings get here, binary ones included, as structs were skipped above.
                default: LuaStrings.Push(l, ""); break;
            }
            // The table sits at -3, below the key and value that this call pops.
            LuaApi.lua_rawset(l, -3);
        }
        return 1;
    }

    /// <summary>
    /// Prints through the runtime and returns nothing to the script. An integer array field ids
    /// with tag 2 appears as "ids (2) *integer"; a struct field shows its type's name instead of a
    /// kind.
    /// </summary>
    private static int Dump(IntPtr l, LuaRuntime rt)
    {
        var schema = Handle<SprotoSchema>(l, 1, "sproto");
        var text = new System.Text.StringBuilder("=== types ===\n");
        foreach (var t in schema.Types)
        {
            text.Append(t.Name).Append('\n');
            foreach (var f in t.Fields)
                text.Append("\t").Append(f.Name).Append(" (").Append(f.Tag).Append(") ")
                    .Append(f.Array ? "*" : "").Append(f.Struct?.Name ?? f.Kind.ToString().ToLowerInvariant()).Append('\n');
        }
        text.Append("=== protocols ===\n");
        foreach (var p in schema.Protocols)
            text.Append(p.Name).Append(" (").Append(p.Tag).Append(")\n");
        rt.Print(text.ToString().TrimEnd());
        return 0;
    }
}
