namespace Orvanta.Desktop;

/// <summary>What must hold before anything starts: the data folder can be made and written, the
/// log file can be written, the folder to serve exists. Each failure is one message for the user
/// (a <see cref="DesktopUsageException"/>), never a crash.</summary>
internal static class StartChecks
{
    public static void Run(DesktopOptions options)
    {
        WritableFolder("--data-dir", options.DataDir);
        WritableFile("--log", options.EffectiveLogFile);
        if (options.UpdateDir is { } served && !Directory.Exists(served))
            throw new DesktopUsageException(File.Exists(served)
                ? $"--update-dir {served} is a file, not a folder"
                : $"--update-dir {served}: the folder does not exist");
    }

    private static void WritableFolder(string option, string folder)
    {
        if (File.Exists(folder))
            throw new DesktopUsageException($"{option} {folder} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
            // a folder that exists may still refuse files; find out now rather than at the first save
            using var probe = new FileStream(Path.Combine(folder, ".write-check-" + Environment.ProcessId), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DesktopUsageException($"{option} {folder} cannot be used: {e.Message}");
        }
    }

    private static void WritableFile(string option, string file)
    {
        if (Directory.Exists(file))
            throw new DesktopUsageException($"{option} {file} is a folder, not a file");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var _ = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DesktopUsageException($"{option} {file} cannot be written: {e.Message}");
        }
    }
}
