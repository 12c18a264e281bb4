namespace Orvanta.BundleBuilder;

/// <summary>The content could not be built; every fault found is listed.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
