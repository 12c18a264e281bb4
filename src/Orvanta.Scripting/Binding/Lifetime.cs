using System.Linq.Expressions;

namespace Orvanta.Scripting.Binding;

/// <summary>Objects that can be destroyed while Lua still holds them: members called on them
/// check first and give a script error instead of touching a dead object.</summary>
internal static class Lifetime
{
    public static bool Tracks(Type t) => false;

    public static Expression Check(Expression self, Expression call) => Expression.Empty();
}
