namespace Orvanta.Host.Core;

/// <summary>Message and worker notice names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>A download that ended without completing; its value is the local path as queued.</summary>
    public const string UPDATE_FAILED = "UpdateFailed";
}
