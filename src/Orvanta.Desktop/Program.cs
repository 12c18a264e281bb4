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
        if (options.ShowVersion)
        {
            Console.WriteLine("Orvanta " + ProgramVersion.Text);
            return 0;
        }
        try
        {
            StartChecks.Run(options);
            StartCompiling(options.Data);
            if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
                throw new DesktopUsageException(noDisplay);
        }
        catch (DesktopUsageException e)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            return 2;
        }

        // --progress previews the start scene: no game runs that would move the bar
        Task<HostLaunch>? launching = null;
        HostLaunch? launch = null;
        ContentWatch? watch = null;
        var serverFailed = false;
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
            // the server starts while the window opens and the start scene loads; the frame loop stays on this thread
            if (!options.ShowsProgressOnly)
                launching = HostLaunch.StartAsync(options);
        }
        catch (Exception e) when (e is DesktopUsageException or IOException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            return 2;
        }
        try
        {
            DesktopApp? app = null;
            app = new DesktopApp(options, startUpReady: launching, started: launching is null ? null : () => Orvanta.Host.Boot.HostBoot.HasStarted, attachStartUp: launching is null ? null : (gameManager, _) =>
            {
                // the boot needs the server's addresses: the window draws the start scene until it is up
                try
                {
                    launch = launching.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is DesktopUsageException or IOException or InvalidOperationException or ArgumentException)
                {
                    Console.Error.WriteLine($"Orvanta.Desktop: the embedded server could not start: {e.Message}");
                    serverFailed = true;
                    app!.RequestStop("the embedded server could not start");
                    return;
                }
                launch.Attach(gameManager, () => app!.RequestStop("the game has run the frames asked for"));
                watch?.Attach(gameManager);
            }, stopServices: launching is null ? null : () => launch?.DisposeAsync().AsTask().GetAwaiter().GetResult());
            // Ctrl+C and a session's or service manager's SIGTERM end the game as closing its window does
            using var interrupt = StopSignal.Register(PosixSignal.SIGINT, app);
            using var terminate = StopSignal.Register(PosixSignal.SIGTERM, app);
            var code = app.Run();
            return serverFailed ? 2 : code;
        }
        finally
        {
            watch?.Dispose();
            // a server still starting when the window could not open is stopped too
            if (launch is null && launching is not null)
            {
                try
                {
                    launch = launching.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is DesktopUsageException or IOException or InvalidOperationException or ArgumentException)
                {
                    // already said, or nothing started that needs stopping
                }
            }
            launch?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // the runtime notes what it compiles while the program starts and, on the next start, compiles
    // the same on spare cores before the start needs it (code that is not precompiled: a plain build)
    private static void StartCompiling(Orvanta.Contracts.DataFolder data)
    {
        Directory.CreateDirectory(data.Root);
        System.Runtime.ProfileOptimization.SetProfileRoot(data.Root);
        System.Runtime.ProfileOptimization.StartProfile(Path.GetFileName(data.StartCompileFile));
    }
}
