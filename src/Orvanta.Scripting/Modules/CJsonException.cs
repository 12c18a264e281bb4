namespace Orvanta.Scripting.Modules;

/// <summary>A cjson error: raised by cjson, returned as nil and the message by cjson.safe.</summary>
internal sealed class CJsonException : Exception
{
    public CJsonException(string message) : base(message) { }
    public CJsonException() { }
    public CJsonException(string message, Exception inner) : base(message, inner) { }

    /// <summary>A bad argument to a setting: which one and what is wrong with it. The script
    /// side words the message, since only it can find the name the caller used.</summary>
    public CJsonException(int argument, string detail) : base(detail) => Argument = argument;

    /// <summary>The bad argument's number, or 0 when the error is not about one.</summary>
    public int Argument { get; }
}
