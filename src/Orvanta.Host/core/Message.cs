namespace Orvanta.Host.Core;

/// <summary>What the facade dispatches: a name, a payload, and a sub-kind the host leaves empty.</summary>
public class Message : IMessage
{
    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        Name = name;
        Body = body;
        Type = type;
    }

    public string Name { get; }

    public object? Body { get; set; }

    public string? Type { get; set; }

    public override string ToString()
        => "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
