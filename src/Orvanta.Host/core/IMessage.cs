namespace Orvanta.Host.Core;

/// <summary>A named message with an optional payload and sub-kind.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
