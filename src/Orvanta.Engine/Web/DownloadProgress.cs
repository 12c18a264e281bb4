namespace Orvanta.Engine.Web;

/// <summary>How far a download has come. <see cref="TotalBytes"/> is -1 while the server has not said;
/// <see cref="Percent"/> is 0 to 100 and reaches 100 only once the whole body is in place.</summary>
public readonly record struct DownloadProgress(long BytesReceived, long TotalBytes, int Percent);
