namespace Orvanta.BundleBuilder;

/// <summary>A fault in the content, tied to the file that has it.</summary>
public sealed record ContentError(string File, string Message)
{
    /// <summary>In the form build tools show as an error of that file.</summary>
    public override string ToString() => $"{File}: error OBB1: {Message}";
}
