/*
 * Turns script functions into host delegates through an adapter compiled per delegate type. Build
 * runs once when the closed generic type is initialised, and Create keeps its product, a function
 * from a ScriptFunction to a delegate bound to it. Calling that delegate runs Begin, which yields
 * the stack height kept in top, pushes the arguments in order and finishes the call. When a result
 * is due, DelegateResults.Take reads it and cuts the stack back to top.
 */
using System.Linq.Expressions;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Host callbacks built from script functions: for each delegate type, one adapter
/// compiled once that pushes the delegate's arguments and calls the function.</summary>
internal static class DelegateFactory<TDelegate> where TDelegate : Delegate
{
    public static readonly Func<ScriptFunction, TDelegate> Create = Build();

    private static Func<ScriptFunction, TDelegate> Build()
    {
        var invoke = typeof(TDelegate).GetMethod("Invoke")!;
        var fn = Expression.Parameter(typeof(ScriptFunction), "fn");
        ParameterExpression[] ps = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        var top = Expression.Variable(typeof(int), "top");
        Expression rt = Expression.Property(fn, nameof(ScriptFunction.Runtime));
        Expression l = Expression.Property(rt, nameof(LuaRuntime.L));
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(fn, nameof(ScriptFunction.Begin), Type.EmptyTypes)),
        };
        // Push is picked by its generic definition as well as its name; Single throws unless
        // exactly one method fits.
        var pushGeneric = typeof(LuaValues).GetMethods()
            .Single(m => m.Name == nameof(LuaValues.Push) && m.IsGenericMethodDefinition);
        foreach (var p in ps)
            body.Add(Expression.Call(pushGeneric.MakeGenericMethod(p.Type), rt, l, p));
        Expression nargs = Expression.Constant(ps.Length);
        if (invoke.ReturnType == typeof(void))
        {
            body.Add(Expression.Call(rt, nameof(LuaRuntime.FinishVoidCall), Type.EmptyTypes, top, nargs));
        }
        else
        {
            body.Add(Expression.Call(fn, nameof(ScriptFunction.FinishWithResult), Type.EmptyTypes, top, nargs));
            body.Add(Expression.Convert(
                Expression.Call(typeof(DelegateResults), nameof(DelegateResults.Take), Type.EmptyTypes, rt, top,
                    Expression.Constant(invoke.ReturnType)),
                invoke.ReturnType));
        }
        // The outer lambda is compiled once; invoking it with a script function only creates a
        // closure, with no further compilation.
        Expression inner = Expression.Lambda<TDelegate>(Expression.Block([top], body), ps);
        return Expression.Lambda<Func<ScriptFunction, TDelegate>>(inner, fn).Compile();
    }
}

internal static class DelegateResults
{
    /// <summary>The single result at top+1, converted to the delegate's return type.</summary>
    public static object? Take(LuaRuntime rt, int top, Type type)
    {
        var l = rt.L;
        var v = LuaValues.ToObject(rt, l, top + 1);
        // The stack is restored before any conversion, so a conversion that throws still leaves it
        // at top.
        LuaApi.lua_settop(l, top);
        // A null result becomes 0 for int, but null for int? and for reference types.
        if (v is null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(v))
            return v;
        if (type.IsEnum)
            return Enum.ToObject(type, v);
        // A boxed long 5 becomes an int for an int or int? return; a long 300 for a byte throws
        // OverflowException.
        return Convert.ChangeType(v, Nullable.GetUnderlyingType(type) ?? type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
