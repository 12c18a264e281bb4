namespace Orvanta.Scripting.Modules;

/// <summary>A cjson error: raised by cjson, returned as nil and the message by cjson.safe.</summary>
internal sealed class CJsonException : Exception
{
    public CJsonException(string message) : base(message) { }
    public CJsonException() { }
    public CJsonException(string message, Exception inner) : base(message, inner) { }
}
