using System.Diagnostics;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>Runs the game: opens the window (or not, headless), builds the start scene, lets
/// the host attach its start-up component to "GameManager", and steps the world each frame
/// until the window closes or the asked number of frames has run.</summary>
public sealed class DesktopApp
{
    // while the game starts, a frame mostly looks whether the work it waits on (the server, a
    // request, the copy-out) is done: at the game's rate each look would come up to a period late
    private const int StartFrameRate = 240;

    // a start that takes longer waits on a slow network, where looks at the game's rate do
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(3);

    private readonly DesktopOptions _options;
    private readonly Action<GameObject, World>? _attachStartUp;
    private readonly Task? _startUpReady;
    private readonly Func<bool>? _started;
    private readonly Action? _stopServices;
    private volatile string? _stopReason;

    /// <param name="attachStartUp">Called with the GameManager object once the start scene exists
    /// and <paramref name="startUpReady"/> is done; until then the start scene is drawn (a run
    /// of a counted number of frames waits before its first frame instead).</param>
    /// <param name="startUpReady">What the start-up needs first (the embedded server).</param>
    /// <param name="started">Whether the game has started: until it first says so, frames come at a
    /// quicker rate (not in a run of a counted number of frames).</param>
    /// <param name="stopServices">Stops what runs beside the game (the embedded server) once the
    /// game has ended, while the log still records.</param>
    public DesktopApp(DesktopOptions options, Action<GameObject, World>? attachStartUp = null, Action? stopServices = null,
        Task? startUpReady = null, Func<bool>? started = null)
    {
        _options = options;
        _attachStartUp = attachStartUp;
        _stopServices = stopServices;
        _startUpReady = startUpReady;
        _started = started;
    }

    /// <summary>Ends the game after the current frame, as closing the window does; safe from any thread.</summary>
    public void RequestStop(string reason) => _stopReason ??= reason;

    public bool StopRequested => _stopReason is not null;

    public int Run()
    {
        Directory.CreateDirectory(_options.DataDir);
        var logPath = _options.EffectiveLogFile;
        Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
        var console = new ConsoleLogSink();
        using var file = new FileLogSink(logPath);
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            return RunLogged();
        }
        catch (Exception e)
        {
            Log.Exception(e, "desktop program");
            return 1;
        }
        finally
        {
            StopServices();
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private int RunLogged()
    {
        Log.Info($"Orvanta desktop starting: data folder {_options.DataDir}, {(_options.Headless ? "headless" : $"window {_options.Width}x{_options.Height}")}, version {ProgramVersion.Text}");
        using var world = new World();
        Application.PersistentDataPath = _options.DataDir;
        world.Screen.SetSize(_options.Width, _options.Height);

        RaylibRenderer? renderer = null;
        RaylibAudioDevice? audio = null;
        if (!_options.Headless)
        {
            if (!OpenWindow())
                return 1;
            renderer = new RaylibRenderer();
            world.Render.Renderer = renderer;
            world.Render.KeepsLayers = !_options.RedrawAll;
            world.InputSource = new RaylibInput();
            audio = RaylibAudioDevice.TryOpen();
        }
        if (_options.Screenshot is not null && renderer is null)
            Log.Warning("--screenshot needs a window; no screenshot is taken when headless");
        world.Audio.Device = audio is null ? new SilentAudioDevice() : audio;

        try
        {
            var content = ContentFolder.Locate(_options.ContentDir);
            content.LoadFonts();
            if (renderer is not null)
                SetIcon(content);
            var gameManager = StartScene.Build(world, _options, content);
            var code = Loop(world, renderer, gameManager);
            Log.Info($"Orvanta desktop stopped after {world.Time.FrameCount} frames");
            if (world.Render.Layers is { } layers)
                Log.Info($"drawing: {layers.FramesFromLayer} frames shown from the kept layer, which was drawn whole {layers.LayersDrawn} times and mended in {layers.RegionsRepaired} rectangles; the last frame drew {layers.CallsDrawn} calls again, {layers.PixelsRepaired} pixels");
            return code;
        }
        finally
        {
            if (renderer is not null)
                SavePlacement();
            // the scene goes while the window and the sound device are still there: the host's
            // managers end (the scripts' unload entry points run) before what they drew and played on
            world.Dispose();
            renderer?.Dispose();
            audio?.Dispose();
            if (!_options.Headless)
                Raylib_cs.Raylib.CloseWindow();
        }
    }

    private void StopServices()
    {
        try
        {
            _stopServices?.Invoke();
        }
        catch (Exception e) when (StorageFault.Problem is not null && StorageFault.IsStorageFault(e))
        {
            // already said in one line; what could not be written on the way out is no news
            Log.Warning("stopping the embedded server: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "stopping the embedded server");
        }
    }

    private bool _storageFailed;

    private string PlacementFile => new Orvanta.Contracts.DataFolder(_options.DataDir).WindowFile;

    // the size and place before F11 went full screen, which is what the next start should get back
    private WindowPlacement? _windowed;

    private static WindowPlacement CurrentPlacement()
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    private void SavePlacement()
    {
        var placement = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? _windowed : CurrentPlacement();
        if (placement is null || placement.Width < WindowPlacement.MinWidth || placement.Height < WindowPlacement.MinHeight)
            return;
        placement.Save(PlacementFile);
    }

    private void ToggleFullScreen()
    {
        if (!Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            _windowed = CurrentPlacement();
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window: full screen" : "window: windowed");
    }

    // the window manager's minimum is only a hint: a window made smaller anyway is put back
    private static void KeepMinimumSize()
    {
        if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowMinimized())
            return;
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        if (width >= WindowPlacement.MinWidth && height >= WindowPlacement.MinHeight)
            return;
        int keptWidth = Math.Max(width, WindowPlacement.MinWidth), keptHeight = Math.Max(height, WindowPlacement.MinHeight);
        Raylib_cs.Raylib.SetWindowSize(keptWidth, keptHeight);
        Log.Info($"window: {width}x{height} is below the smallest size, made {keptWidth}x{keptHeight}");
    }

    private static void SetIcon(ContentFolder content)
    {
        var path = Path.Combine(content.Root, "panels", "lobby", "coin.png");
        if (!File.Exists(path))
            return;
        var icon = Raylib_cs.Raylib.LoadImage(path);
        if (icon.Width > 0)
            Raylib_cs.Raylib.SetWindowIcon(icon);
        Raylib_cs.Raylib.UnloadImage(icon);
    }

    private bool OpenWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var remembered = _options.SizeGiven ? null : WindowPlacement.Load(PlacementFile);
        Raylib_cs.Raylib.InitWindow(remembered?.Width ?? _options.Width, remembered?.Height ?? _options.Height, "Orvanta");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display? try --headless)");
            return false;
        }
        Raylib_cs.Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (remembered is not null)
        {
            // a place saved on a screen that is gone (or written by hand) would open the window unseen
            var placed = remembered.OnScreen(Screens());
            Raylib_cs.Raylib.SetWindowPosition(placed.X, placed.Y);
            if (placed == remembered)
                Log.Info($"window {remembered.Width}x{remembered.Height} at {remembered.X},{remembered.Y} as it last closed");
            else
                Log.Info($"window {remembered.Width}x{remembered.Height}: its saved place {remembered.X},{remembered.Y} lies off every screen; opened at {placed.X},{placed.Y} on the primary screen");
        }
        // escape belongs to the game (closing text fields), not to closing the window
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static List<(int X, int Y, int Width, int Height)> Screens()
    {
        var screens = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib_cs.Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(i);
            screens.Add(((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    private int Loop(World world, RaylibRenderer? renderer, GameObject gameManager)
    {
        var frames = _options.Frames;
        var pacer = new FramePacer();
        var done = 0;
        var shotOnStop = false;
        var attachPending = _attachStartUp is not null;
        // a counted run is about what its frames show: the host is there from the first
        if (attachPending && (frames is not null || _startUpReady is null))
        {
            _attachStartUp!(gameManager, world);
            attachPending = false;
        }
        var clock = Stopwatch.StartNew();
        using var dataCheck = new DataFolderCheck(_options.DataDir);
        var faultShownAt = -1;
        // a counted run keeps the game's rate from its first frame, so its frames show what they did before
        var starting = (_started is not null || _startUpReady is not null) && frames is null;
        while (!world.QuitRequested)
        {
            if (_stopReason is { } reason)
            {
                if (!shotOnStop)
                    Log.Info($"stopping: {reason}");
                // a stop from outside (Ctrl+C) still leaves the screenshot the command line asked for
                if (shotOnStop || renderer is null || _options.Screenshot is not { } stopShot || renderer.LastScreenshot is not null)
                    break;
                renderer.RequestScreenshot(stopShot);
                shotOnStop = true;
            }
            if (StorageFault.Problem is { } fault)
            {
                // a few frames show the start scene saying so; then the program ends
                if (faultShownAt < 0)
                {
                    faultShownAt = done;
                    Log.Error($"the data folder {_options.DataDir} cannot be written ({fault}): the game cannot start");
                    DataFolderCheck.ShowCannotStart();
                }
                else if (done - faultShownAt >= 3 || renderer is null)
                {
                    _storageFailed = true;
                    break;
                }
            }
            if (renderer is not null && Raylib_cs.Raylib.WindowShouldClose())
            {
                Log.Info("stopping: the window was closed");
                break;
            }
            if (renderer is not null)
            {
                // the engine's key queue holds every press since the last frame: a tap shorter
                // than a frame, which the window's key state never shows as pressed, still counts
                if (world.Input.GetKeyDown(KeyCode.F11))
                    ToggleFullScreen();
                KeepMinimumSize();
            }
            var fps = Math.Max(1, world.Time.TargetFrameRate);
            if (renderer is not null && frames is { } total && done == total - 1 && _options.Screenshot is { } shot)
            {
                renderer.RequestScreenshot(shot);
                world.Systems.Add(FramePhase.Render, new LoadingBarNote(world));
            }

            // a counted headless run is deterministic: every frame is one target frame long;
            // anything else keeps to the rate by sleeping (raylib's own pacing spins at the end)
            starting = starting && (attachPending || _started?.Invoke() == false) && clock.Elapsed < StartLimit;
            var dt = renderer is null && frames is not null ? 1f / fps : pacer.WaitForFrame(starting ? Math.Max(fps, StartFrameRate) : fps);
            // the start scene is drawn while the server starts; the host joins in the frame after it is up
            if (attachPending && _startUpReady!.IsCompleted)
            {
                _attachStartUp!(gameManager, world);
                attachPending = false;
            }
            world.Step(dt);
            done++;
            if (frames is { } n && done >= n)
                break;
        }
        if (_storageFailed)
            return 2;
        if (renderer is not null && _options.Screenshot is not null && renderer.LastScreenshot is null && frames is not null)
        {
            Log.Error($"the screenshot {_options.Screenshot} was not written");
            return 1;
        }
        return 0;
    }
}
