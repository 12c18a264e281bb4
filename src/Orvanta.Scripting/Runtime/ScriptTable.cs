/*
 * Reads fields, elements and the length of a Lua table held by a registry reference. Each getter
 * has PushTo put the table on the Lua stack, reads it raw, takes the result and then pops what it
 * pushed, so the stack ends at the height it had.
 */
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>A handle to a Lua table.</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Raw field read (no metamethods).</summary>
    public object? this[string key]
    {
        get
        {
            var l = Runtime.L;
            PushTo(Runtime);
            LuaStrings.Push(l, key);
            // lua_rawget replaces the key with the value found, so the table and that value are
            // the two slots to pop.
            LuaApi.lua_rawget(l, -2);
            var v = LuaValues.ToObject(Runtime, l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
    }

    /// <summary>Raw element read (no metamethods).</summary>
    public object? this[long index]
    {
        get
        {
            var l = Runtime.L;
            PushTo(Runtime);
            LuaApi.lua_rawgeti(l, -1, index);
            var v = LuaValues.ToObject(Runtime, l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
    }

    /// <summary>The length of the sequence part.</summary>
    public int Length
    {
        get
        {
            PushTo(Runtime);
            var n = (int)LuaApi.lua_rawlen(Runtime.L, -1);
            LuaApi.lua_pop(Runtime.L, 1);
            return n;
        }
    }
}
