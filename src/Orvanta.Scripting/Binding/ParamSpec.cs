/*
 * Decides how well a Lua value on the stack fits a .NET parameter type. For turns the type into
 * two masks of LuaKind bits, one for kinds that fit as they are and one for kinds that need a
 * conversion. Score then classifies a stack slot through KindAt and ranks it against those masks,
 * so a caller can compare candidates by number. LuaName gives the script-facing name of the same
 * type. A spec is fixed once built and holds no Lua state of its own.
 */
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Lua kinds as bits, for matching arguments against parameter types.</summary>
[Flags]
internal enum LuaKind
{
    None = 0,
    Nil = 1,
    Boolean = 2,
    Integer = 4,
    Float = 8,
    String = 16,
    Table = 32,
    Function = 64,
    UserData = 128,
    LightUserData = 256,
    Thread = 512,
    Number = Integer | Float,
    /// <summary>
    /// The ten single-kind bits together, 2^10 - 1. A new kind must widen this, or object
    /// parameters would refuse it.
    /// </summary>
    All = 1023,
}

/// <summary>Which Lua kinds a parameter takes exactly and which it converts from.</summary>
internal sealed class ParamSpec
{
    private ParamSpec(Type type, LuaKind exact, LuaKind accept, bool checkInstance)
    {
        Type = type;
        Exact = exact;
        Accept = accept;
        CheckInstance = checkInstance;
    }

    public Type Type { get; }
    public LuaKind Exact { get; }
    public LuaKind Accept { get; }
    private bool CheckInstance { get; }

    /// <summary>
    /// A missing argument and an explicit nil both give Nil, so a left-out argument fits wherever
    /// nil does. Numbers split by Lua subtype: 3 is Integer, 3.0 is Float.
    /// </summary>
    public static LuaKind KindAt(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TNone or LuaApi.TNil => LuaKind.Nil,
        LuaApi.TBoolean => LuaKind.Boolean,
        LuaApi.TNumber => LuaApi.lua_isinteger(l, idx) != 0 ? LuaKind.Integer : LuaKind.Float,
        LuaApi.TString => LuaKind.String,
        LuaApi.TTable => LuaKind.Table,
        LuaApi.TFunction => LuaKind.Function,
        LuaApi.TUserData => LuaKind.UserData,
        LuaApi.TLightUserData => LuaKind.LightUserData,
        _ => LuaKind.Thread,
    };

    /// <summary>3 for an exact fit (4 for an object of exactly the parameter's class, so the
    /// closest class wins), 1 for a conversion, -1 for none.</summary>
    public int Score(LuaRuntime rt, IntPtr l, int idx)
    {
        var k = KindAt(l, idx);
        if ((Exact & k) != 0)
        {
            if (k == LuaKind.UserData && CheckInstance)
            {
                // The userdata bit says nothing about the class, so the host type decides. For a
                // parameter of a base class, a base instance scores 4, a derived one 3, and an
                // unrelated or unresolved one -1.
                var t = rt.TypeAt(l, idx);
                return t is null ? -1 : t == Type ? 4 : Type.IsAssignableFrom(t) ? 3 : -1;
            }
            return 3;
        }
        // For an int parameter, 3 scores 3, 3.0 scores 1 and the string "3" scores -1. A double
        // parameter swaps the first two.
        return (Accept & k) != 0 ? 1 : -1;
    }

    public static ParamSpec For(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // The inner type's masks plus nil: int? takes Integer exactly and converts from Float
            // or Nil.
            var s = For(inner);
            return new ParamSpec(t, s.Exact, s.Accept | LuaKind.Nil, s.CheckInstance);
        }
        if (t == typeof(bool))
            return new(t, LuaKind.Boolean, LuaKind.Nil, false);
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
            return new(t, LuaKind.Integer, LuaKind.Float, false);
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return new(t, LuaKind.Float, LuaKind.Integer, false);
        if (t == typeof(string))
            return new(t, LuaKind.String, LuaKind.Nil | LuaKind.Number, false);
        if (t == typeof(char))
            return new(t, LuaKind.String, LuaKind.None, false);
        if (t == typeof(byte[]))
            return new(t, LuaKind.String, LuaKind.Table | LuaKind.Nil, false);
        // With no exact kinds, object scores 1 for whatever it is given and so ranks below an
        // exact fit.
        if (t == typeof(object))
            return new(t, LuaKind.None, LuaKind.All, false);
        if (t == typeof(ScriptFunction))
            return new(t, LuaKind.Function, LuaKind.Nil, false);
        // a host callback is a script function, or a callback object scripts made earlier
        if (typeof(Delegate).IsAssignableFrom(t))
            return new(t, LuaKind.Function, LuaKind.Nil | LuaKind.UserData, false);
        if (t == typeof(ScriptTable) || MemberCompiler.ElementTypeOfList(t) is not null)
            return new(t, LuaKind.Table, LuaKind.Nil, false);
        if (t == typeof(IntPtr))
            return new(t, LuaKind.LightUserData | LuaKind.UserData, LuaKind.Nil, false);
        // What is left is treated as a host type, so the tests above must come first. Nil converts
        // to a null reference but is refused for structs.
        return new(t, LuaKind.UserData, t.IsValueType ? LuaKind.None : LuaKind.Nil, true);
    }

    /// <summary>
    /// The first matching arm wins. The mask test lets int? report "integer" although its Type is
    /// not int.
    /// </summary>
    public string LuaName(LuaBinder binder) => Type switch
    {
        _ when Type == typeof(bool) => "boolean",
        _ when Type == typeof(double) || Type == typeof(float) || Type == typeof(decimal) => "number",
        _ when Type.IsEnum || Exact == LuaKind.Integer => "integer",
        _ when Type == typeof(string) || Type == typeof(char) || Type == typeof(byte[]) => "string",
        _ when Type == typeof(object) => "any",
        _ when Exact == LuaKind.Function => "function",
        _ when Exact == LuaKind.Table => "table",
        _ => binder.LuaNameOf(Type),
    };
}
