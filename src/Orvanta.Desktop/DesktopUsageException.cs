namespace Orvanta.Desktop;

/// <summary>A command line that cannot be understood.</summary>
public sealed class DesktopUsageException(string message) : Exception(message);
