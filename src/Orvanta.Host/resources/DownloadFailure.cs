namespace Orvanta.Host.Resources;

/// <summary>The value of an "UpdateFailed" notice: the local path exactly as it was queued (its
/// text form, as completion notices carry it) and what went wrong.</summary>
public sealed record DownloadFailure(string File, string Error)
{
    public override string ToString() => File;
}
