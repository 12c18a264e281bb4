using System.Linq.Expressions;
using Orvanta.Engine;

namespace Orvanta.Scripting.Binding;

/// <summary>Engine objects can be destroyed while Lua still holds them: members called on them
/// check first and give a script error instead of touching a dead object.</summary>
internal static class Lifetime
{
    public static bool Tracks(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    public static Expression Check(Expression self, Expression call)
        => Expression.Call(typeof(Lifetime), nameof(CheckAlive), null, Expression.Convert(self, typeof(EngineObject)), call);

    public static void CheckAlive(EngineObject o, BoundCall c)
    {
        if (!o.IsAlive)
            throw new ScriptArgumentException($"'{c.Name}' used on a destroyed {o.GetType().Name} '{o.Name}'");
    }
}
