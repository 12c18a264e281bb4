namespace Orvanta.Scripting;

/// <summary>A bad argument from a script: becomes a script error naming the member.</summary>
public sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(string message) : base(message) { }
    public ScriptArgumentException() { }
    public ScriptArgumentException(string message, Exception inner) : base(message, inner) { }
}
