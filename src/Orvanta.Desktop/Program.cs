using System.Runtime.InteropServices;

namespace Orvanta.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopCommandLine.Parse(args);
        }
        catch (DesktopUsageException e)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            Console.Error.WriteLine(DesktopCommandLine.Usage());
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopCommandLine.Usage());
            return 0;
        }
        try
        {
            StartChecks.Run(options);
            if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
                throw new DesktopUsageException(noDisplay);
        }
        catch (DesktopUsageException e)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            return 2;
        }

        // --progress previews the start scene: no game runs that would move the bar
        HostLaunch? launch = null;
        ContentWatch? watch = null;
        try
        {
            if (options.WatchDir is { } watchDir && !options.ShowsProgressOnly)
            {
                watch = ContentWatch.Start(watchDir, options.Data);
                options = options with
                {
                    UpdateDir = options.UpdateDir ?? watch.OutputDir,
                    ListPublicKey = options.ListPublicKey ?? watch.PublicKey,
                    ContentDir = options.ContentDir ?? watchDir,
                };
                Orvanta.Engine.Resources.BuiltinResources.Root = watch.ResourcesDir;
            }
            // before the window opens, on this thread: the frame loop must stay on the main thread
            if (!options.ShowsProgressOnly)
                launch = HostLaunch.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DesktopUsageException or IOException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            return 2;
        }
        try
        {
            DesktopApp? app = null;
            app = new DesktopApp(options, attachStartUp: launch is null ? null : (gameManager, _) =>
            {
                launch.Attach(gameManager, () => app!.RequestStop("the game has run the frames asked for"));
                watch?.Attach(gameManager);
            }, stopServices: launch is null ? null : () => launch.DisposeAsync().AsTask().GetAwaiter().GetResult());
            // Ctrl+C and a session's or service manager's SIGTERM end the game as closing its window does
            using var interrupt = StopSignal.Register(PosixSignal.SIGINT, app);
            using var terminate = StopSignal.Register(PosixSignal.SIGTERM, app);
            return app.Run();
        }
        finally
        {
            watch?.Dispose();
            launch?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
