namespace Orvanta.Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Queries about the running program.</summary>
public static class Application
{
    /// <summary>True while a world runs on this thread: the game is playing, not being edited.</summary>
    public static bool IsPlaying => World.Current is not null;

    public static RuntimePlatform Platform
        => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => false;

    /// <summary>The frame rate the current world aims for.</summary>
    public static int TargetFrameRate
    {
        get => World.Current?.Time.TargetFrameRate ?? 60;
        set
        {
            if (World.Current is { } w)
                w.Time.TargetFrameRate = value;
        }
    }

    /// <summary>A desktop on a wired or wireless local network counts as local-area reachable.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
