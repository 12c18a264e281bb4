namespace Orvanta.Scripting;

/// <summary>A script error seen from the host: the runtime's message and the stack traceback at
/// the point of the error. When the error started as a host exception inside a bound member,
/// that exception is the inner one.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message)
    {
        LuaMessage = message;
        LuaTraceback = "";
    }

    public LuaScriptException(string message, Exception inner) : base(message, inner)
    {
        LuaMessage = message;
        LuaTraceback = "";
    }

    public LuaScriptException()
    {
        LuaMessage = "";
        LuaTraceback = "";
    }

    internal LuaScriptException(string luaMessage, string traceback, Exception? inner)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error text as the runtime gave it, usually prefixed with "script:line:".</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and its lines, or empty when none was taken.</summary>
    public string LuaTraceback { get; }
}
