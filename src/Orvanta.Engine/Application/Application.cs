namespace Orvanta.Engine;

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

    /// <summary>Whether the window has the input focus (true without a world).</summary>
    public static bool IsFocused => World.Current?.HasFocus ?? true;

    /// <summary>Whether the world runs with the window in the background.</summary>
    public static bool InBackground => World.Current?.InBackground ?? false;

    /// <summary>The folder for data that outlives the program (preferences, cache): the program
    /// sets it to its data folder at start.</summary>
    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orvanta");

    /// <summary>Asks the program to end after the current frame.</summary>
    public static void Quit()
    {
        if (World.Current is { } w)
            w.RequestQuit();
    }

    /// <summary>A desktop on a wired or wireless local network counts as local-area reachable.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
