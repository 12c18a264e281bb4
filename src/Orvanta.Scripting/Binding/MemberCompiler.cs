/*
 * Builds the code that runs when a script calls a granted member. Build checks the parameters at
 * once and returns an Overload holding a delayed call to Compile, which assembles an expression
 * tree and turns it into a LuaInvoker. The tree reads self and the arguments into locals, makes
 * the call, stores a changed by-value self back, pushes the result and returns the number of
 * results. Read and Push choose the conversion for each type while the tree is built, so no type
 * tests on parameters remain in the compiled code. The two caches are shared by all members and
 * are concurrent because LuaBinder.CompileAheadAsync compiles on pool threads.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvanta.Scripting.Binding;

/// <summary>Compiles each granted member once into a <see cref="LuaInvoker"/>: typed argument
/// readers, the call itself and a typed result pusher, with no reflection or boxing per call.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Holds one compiled reader per element type. Threads racing on the same type may both compile
    /// it, but one reader is kept and used by both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Delegate> ElementReaders = new();

    /// <summary>The parameters as the member takes them: its declared type and whether a
    /// missing argument falls back to a default.</summary>
    internal readonly record struct Param(Type Type, bool HasDefault, object? Default, string? Name);

    public static Param[] ParamsOf(ParameterInfo[] ps)
        => [.. ps.Select(p => new Param(p.ParameterType, p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null, p.Name))];

    /// <summary>Builds one form of a member. <paramref name="selfType"/> is null for statics;
    /// <paramref name="makeCall"/> turns self and the read arguments into the call.</summary>
    public static Overload Build(BoundCall call, LuaBinder binder, Type? selfType, Param[] ps, Type returnType,
        Func<Expression?, Expression[], Expression> makeCall, bool changesSelf = true)
    {
        foreach (var p in ps)
        {
            // Covers ref, out and in. Throwing here makes a bad grant fail when it is made, not
            // when a script first calls the member.
            if (p.Type.IsByRef || p.Type.IsPointer)
                throw new ArgumentException($"'{call.Name}': parameters by reference cannot be bound");
        }
        // Lua indices start at 1, and an instance member has self there, so its arguments start at
        // 2.
        var argBase = selfType is null ? 1 : 2;
        ParamSpec[] parameters = [.. ps.Select(p => ParamSpec.For(p.Type))];
        // Only trailing defaults make arguments optional: (a, b = 1, c = 2) requires 1, while (a =
        // 1, b) requires 2.
        var required = ps.Length;
        while (required > 0 && ps[required - 1].HasDefault)
            required--;
        // The signature text is passed as a function, so the Lua names of the parameter types are
        // looked up when it is asked for, not at this point.
        var overload = new Overload(parameters, required, argBase,
            () => ShortName(call.Name) + "(" + string.Join(", ", parameters.Select(s => s.LuaName(binder))) + ")");
        // the call path is compiled when a script first calls it: most of the surface is never
        // touched in a session, and compiling all of it would cost the start-up
        overload.CompileOnFirstCall(() => Compile(call, selfType, ps, returnType, makeCall, changesSelf, argBase), call);
        return overload;
    }

    /// <summary>
    /// Produces a function with the Lua C convention: arguments on the stack, results pushed, their
    /// count returned. Self is handled in three ways: a by-value struct is copied out and back,
    /// another struct is changed inside its box, and a class instance is used by reference.
    /// </summary>
    private static LuaInvoker Compile(BoundCall call, Type? selfType, Param[] ps, Type returnType,
        Func<Expression?, Expression[], Expression> makeCall, bool changesSelf, int argBase)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        // The BoundCall is embedded as a constant, so the readers can name the member in errors
        // without a lookup.
        Expression c = Expression.Constant(call);
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = null;
        Expression? writeBack = null;
        if (selfType is not null)
        {
            if (IsByValue(selfType))
            {
                var s = Expression.Variable(selfType, "self");
                vars.Add(s);
                var helper = typeof(ValueUserData<>).MakeGenericType(selfType);
                // Read copies the struct into a local and the member works on that copy. Without
                // WriteBack after the call, a setter's change would be lost to the script. Members
                // that leave self alone pass changesSelf as false and skip that step.
                body.Add(Expression.Assign(s, Expression.Call(helper, nameof(ValueUserData<int>.Read), null, l, Expression.Constant(1), c)));
                if (changesSelf)
                    writeBack = Expression.Call(helper, nameof(ValueUserData<int>.WriteBack), null, l, Expression.Constant(1), c, s);
                self = s;
            }
            else if (selfType.IsValueType)
            {
                var boxed = Expression.Variable(typeof(object), "boxed");
                vars.Add(boxed);
                body.Add(Expression.Assign(boxed, Expression.Call(typeof(LuaArgs), nameof(LuaArgs.SelfBoxed), null,
                    l, c, Expression.Constant(selfType))));
                // methods and setters act on the boxed value itself, not on a copy
                self = Expression.Unbox(boxed, selfType);
            }
            else
            {
                var s = Expression.Variable(selfType, "self");
                vars.Add(s);
                body.Add(Expression.Assign(s, Expression.Call(typeof(LuaArgs), nameof(LuaArgs.Self), [selfType], l, c)));
                // IsAlive is exempt because scripts must be able to ask it of a destroyed object.
                // The check stands before the argument reads, so a dead self is reported ahead of
                // a bad argument.
                if (Lifetime.Tracks(selfType) && !call.Name.EndsWith(".IsAlive", StringComparison.Ordinal))
                    body.Add(Lifetime.Check(s, c));
                self = s;
            }
        }
        var args = new Expression[ps.Length];
        // The arguments are read left to right into locals before the call, so the first bad one
        // is reported and the member does not run. For an instance member, the second parameter is
        // read from index 3.
        for (var i = 0; i < ps.Length; i++)
        {
            Expression idx = Expression.Constant(argBase + i);
            var read = Read(ps[i].Type, l, idx, c);
            // An explicit nil picks the default just as a missing argument does. The default is
            // worked out once, at compile time, and typed as the parameter, because both branches
            // of a Condition must have the same type.
            if (ps[i].HasDefault)
            {
                Expression fallback = Expression.Constant(DefaultFor(ps[i]), ps[i].Type);
                read = Expression.Condition(Expression.Call(typeof(LuaArgs), nameof(LuaArgs.IsNoneOrNil), null, l, idx), fallback, read);
            }
            var a = Expression.Variable(ps[i].Type, ps[i].Name ?? "a" + i);
            vars.Add(a);
            body.Add(Expression.Assign(a, read));
            args[i] = a;
        }
        var invoke = makeCall(self, args);
        if (returnType == typeof(void))
        {
            body.Add(invoke);
            if (writeBack is not null)
                body.Add(writeBack);
            // No results for the script.
            body.Add(Expression.Constant(0));
        }
        else if (writeBack is not null)
        {
            // The result waits in a local so that self is stored back between the call and the
            // push. A push that throws, such as a ulong too large for Lua, then still leaves the
            // member's change to self in place.
            var result = Expression.Variable(returnType, "result");
            vars.Add(result);
            body.Add(Expression.Assign(result, invoke));
            body.Add(writeBack);
            body.Add(Push(returnType, l, result, Expression.Constant(call.Runtime)));
            body.Add(Expression.Constant(1));
        }
        else
        {
            body.Add(Push(returnType, l, invoke, Expression.Constant(call.Runtime)));
            body.Add(Expression.Constant(1));
        }
        // The block's value is its last expression, the result count added above.
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), vars, body), l).Compile();
    }

    /// <summary>
    /// Turns a declared default into a value Expression.Constant accepts for the parameter type; it
    /// throws on a mismatch, such as an int 5 for a double, which becomes 5.0 here. Null, DBNull
    /// and Missing mean the type's zero value, which is also how reflection reports a struct
    /// parameter declared with default.
    /// </summary>
    private static object? DefaultFor(Param p)
    {
        if (p.Default is null or DBNull || p.Default is System.Reflection.Missing)
            return p.Type.IsValueType ? Activator.CreateInstance(p.Type) : null;
        if (p.Type.IsEnum)
            return Enum.ToObject(p.Type, p.Default);
        var target = Nullable.GetUnderlyingType(p.Type) ?? p.Type;
        return target.IsInstanceOfType(p.Default) ? p.Default
            : Convert.ChangeType(p.Default, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Remembers ValueLayout's answer per type, as Compile, Read and Push all ask for it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> ByValue = new();

    public static bool IsByValue(Type t) => ByValue.GetOrAdd(t, ValueLayout.IsByValue);

    /// <summary>
    /// "Varnex.Util.Clamp" gives "Clamp". Without a dot LastIndexOf returns -1, so the slice starts
    /// at 0 and the whole name is kept.
    /// </summary>
    private static string ShortName(string full) => full[(full.LastIndexOf('.') + 1)..];

    /// <summary>The element type when scripts pass a table for this parameter type.</summary>
    public static Type? ElementTypeOfList(Type t)
    {
        // byte[] is left out because LuaArgs.Bytes reads it, from a string as well as a table.
        // Arrays of more than one dimension are not lists either.
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[]))
            return t.GetElementType();
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            // The match is on these exact generic types, which a List built by LuaArgs.List can
            // satisfy; a class derived from List is not treated as a list.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>)
                || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
                return t.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>
    /// Returns an expression that reads the argument at idx as type t. The order of the tests
    /// matters: enums and IntPtr are value types too, so they must be matched before the struct
    /// branches, and delegates and lists before the final branch, which takes any other type as a
    /// host object.
    /// </summary>
    public static Expression Read(Type t, Expression l, Expression idx, Expression c)
    {
        Expression Call(string name) => Expression.Call(typeof(LuaArgs), name, null, l, idx, c);

        // For int? this gives null on nil or a missing argument, else Int32's result converted to
        // int?. It comes first so that the rest deals only with plain types.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Expression.Condition(Expression.Call(typeof(LuaArgs), nameof(LuaArgs.IsNoneOrNil), null, l, idx),
                Expression.Constant(null, t), Expression.Convert(Read(inner, l, idx, c), t));
        }
        if (t == typeof(bool)) return Call(nameof(LuaArgs.Bool));
        if (t == typeof(int)) return Call(nameof(LuaArgs.Int32));
        if (t == typeof(long)) return Call(nameof(LuaArgs.Int64));
        if (t == typeof(double)) return Call(nameof(LuaArgs.Double));
        if (t == typeof(float)) return Call(nameof(LuaArgs.Single));
        if (t == typeof(string)) return Call(nameof(LuaArgs.String));
        if (t == typeof(short)) return Call(nameof(LuaArgs.Int16));
        if (t == typeof(ushort)) return Call(nameof(LuaArgs.UInt16));
        if (t == typeof(byte)) return Call(nameof(LuaArgs.Byte));
        if (t == typeof(sbyte)) return Call(nameof(LuaArgs.SByte));
        if (t == typeof(uint)) return Call(nameof(LuaArgs.UInt32));
        if (t == typeof(ulong)) return Call(nameof(LuaArgs.UInt64));
        if (t == typeof(decimal)) return Call(nameof(LuaArgs.Decimal));
        if (t == typeof(char)) return Call(nameof(LuaArgs.Char));
        if (t == typeof(byte[])) return Call(nameof(LuaArgs.Bytes));
        if (t == typeof(object)) return Call(nameof(LuaArgs.Any));
        if (t == typeof(ScriptFunction)) return Call(nameof(LuaArgs.Function));
        if (t == typeof(ScriptTable)) return Call(nameof(LuaArgs.Table));
        if (t == typeof(IntPtr)) return Call(nameof(LuaArgs.Pointer));
        // Scripts hold enum members as integers, as in the tables made by LuaBinder.Enum.
        if (t.IsEnum) return Expression.Convert(Call(nameof(LuaArgs.Int64)), t);
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Call(typeof(LuaArgs), nameof(LuaArgs.Delegate), [t], l, idx, c);
        if (ElementTypeOfList(t) is { } element)
        {
            // For a list of lists, CompileElementReader comes back here through Read and adds the
            // inner type first. That works because GetOrAdd runs its factory outside the
            // dictionary's locks.
            var reader = ElementReaders.GetOrAdd(element, CompileElementReader);
            var name = t.IsArray ? nameof(LuaArgs.Array) : nameof(LuaArgs.List);
            Expression list = Expression.Call(typeof(LuaArgs), name, [element], l, idx, c, Expression.Constant(reader));
            // A List is converted to the declared interface, such as IReadOnlyList, so that the
            // expression's type equals the parameter's, which Condition requires.
            return t.IsAssignableFrom(list.Type) ? Expression.Convert(list, t) : list;
        }
        if (IsByValue(t))
            return Expression.Call(typeof(ValueUserData<>).MakeGenericType(t), nameof(ValueUserData<int>.Read), null, l, idx, c);
        if (t.IsValueType)
            return Expression.Call(typeof(LuaArgs), nameof(LuaArgs.Struct), [t], l, idx, c);
        return Expression.Call(typeof(LuaArgs), nameof(LuaArgs.Object), [t], l, idx, c);
    }

    /// <summary>
    /// The BoundCall is a parameter here, not a constant as in Compile, so one cached reader serves
    /// every member with this element type and errors still name the right one.
    /// </summary>
    private static Delegate CompileElementReader(Type element)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var idx = Expression.Parameter(typeof(int), "idx");
        var c = Expression.Parameter(typeof(BoundCall), "c");
        var fn = typeof(Func<,,,>).MakeGenericType(typeof(IntPtr), typeof(int), typeof(BoundCall), element);
        return Expression.Lambda(fn, Read(element, l, idx, c), l, idx, c).Compile();
    }

    /// <summary>
    /// The counterpart of Read for results, choosing the pusher from the declared return type. Lua
    /// numbers are doubles, so a decimal may lose digits.
    /// </summary>
    public static Expression Push(Type t, Expression l, Expression value, Expression rt)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Expression.Call(typeof(LuaPush), nameof(LuaPush.Number), null, l, Expression.Convert(value, typeof(double)));
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t.IsEnum)
            return Expression.Call(typeof(LuaPush), nameof(LuaPush.Integer), null, l, Expression.Convert(value, typeof(long)));
        // A ulong above long.MaxValue does not fit a Lua integer; the checked conversion throws
        // OverflowException instead of handing the script a negative number.
        if (t == typeof(ulong))
            return Expression.Call(typeof(LuaPush), nameof(LuaPush.Integer), null, l, Expression.ConvertChecked(value, typeof(long)));
        if (t == typeof(bool))
            return Expression.Call(typeof(LuaPush), nameof(LuaPush.Bool), null, l, value);
        if (t == typeof(string))
            return Expression.Call(typeof(LuaPush), nameof(LuaPush.String), null, l, value);
        if (IsByValue(t))
            return Expression.Call(typeof(ValueUserData<>).MakeGenericType(t), nameof(ValueUserData<int>.Push), null, rt, l, value);
        // Nullable results come this way too: boxing an int? gives a boxed int or null, and
        // LuaPush.Object pushes null as nil.
        return Expression.Call(typeof(LuaPush), nameof(LuaPush.Object), null, rt, l, Expression.Convert(value, typeof(object)));
    }
}
