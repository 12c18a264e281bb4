using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Templates;
using Orvanta.Engine.UI;
using Orvanta.Host.Services;
using Slots;

namespace Orvanta.Benchmarks.Reels;

/// <summary>One frame of the game's slot machine panel (built from its own template and art)
/// with its five reels spinning at full speed, cells recycled through the pool every other frame,
/// against one frame of the same panel with the reels standing still after a spin, in three kinds of frame:
/// <c>Window</c>, the frame as the game runs it, drawn into a real window (needs a display: run
/// under xvfb-run); <c>Drawn</c>, the same frame drawn into a renderer that takes every quad and
/// text and sends them nowhere; <c>Logic</c>, without drawing.
///   xvfb-run -a dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*MachineFrame*' --job short</summary>
[MemoryDiagnoser]
public class MachineFrameBenchmarks
{
    private HeadlessRunner _runner = null!;
    private SetSlotsPosition[] _reels = null!;

    [Params("Window", "Drawn", "Logic")]
    public string Frame { get; set; } = "Logic";

    private RaylibRenderer? _window;

    /// <summary>Takes what a frame draws and counts it, like a backend whose device is elsewhere.</summary>
    private sealed class DiscardingRenderer : IRenderer
    {
        public int Quads;

        public IFontMetrics Metrics => ApproximateFontMetrics.Instance;
        public void BeginFrame(Color background) => Quads = 0;
        public void EndFrame() { }
        public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend) => Quads++;
        public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint) => Quads += codepoints.Length;
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    private void Build()
    {
        _runner = new HeadlessRunner();
        _runner.World.Screen.SetSize(3840, 2160);
        if (Frame == "Window")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // a second machine in the same process (MachineFrameInterleaved) draws into the same window
            if (!Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.InitWindow(1280, 720, "Orvanta machine benchmark");
            if (!Raylib_cs.Raylib.IsWindowReady())
                throw new InvalidOperationException("no window: run the machine benchmark under xvfb-run");
            Raylib_cs.Raylib.SetTargetFPS(0);
            _runner.World.Screen.SetSize(1280, 720);
            _runner.World.Render.Renderer = _window = new RaylibRenderer();
        }
        else if (Frame == "Drawn")
        {
            _runner.World.Render.Renderer = new DiscardingRenderer();
        }
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = EngineObject.Instantiate(Template("MachinePanel"), canvas.Transform);
        var pictures = panel.GetComponent<SlotSprites>()!.mSprite.ToArray();
        _reels = new SetSlotsPosition[5];
        for (var i = 0; i < 5; i++)
        {
            _reels[i] = panel.Transform.Find($"Cabinet/Reels/Reel{i + 1}")!.GameObject.GetComponent<SetSlotsPosition>()!;
            _reels[i].ResetContent(pictures);
        }
        _runner.Frames(5);
    }

    [GlobalSetup(Target = nameof(StandingStill))]
    public void SetupStill()
    {
        Build();
        // the machine as a player sees it between spins: spun once and settled, with the row a
        // spin leaves beyond the window's edge, so both frames draw the same cells
        foreach (var reel in _reels)
            reel.RunGame();
        _runner.Frames(100);
        foreach (var reel in _reels)
            reel.StopGame(reel.mSprit[3].Name);
        _runner.Frames(300);
    }

    [GlobalSetup(Targets = [nameof(Spinning), nameof(SpinningDrawnInFull)])]
    public void SetupSpinning()
    {
        Build();
        foreach (var reel in _reels)
        {
            reel.RunGame();
            // far more turns than a run takes frames, so every measured frame is a full-speed one
            reel.gezi = 800_000;
        }
        // warm: the pool has grown to what the reels need and every list has its size
        _runner.Frames(400);
    }

    [GlobalCleanup]
    public void Cleanup() => Cleanup(closeWindow: true);

    public void Cleanup(bool closeWindow)
    {
        _runner.Dispose();
        if (_window is not null)
        {
            _window.Dispose();
            if (closeWindow)
                Raylib_cs.Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true)]
    public void StandingStill() => _runner.World.Step(1f / 60f);

    [Benchmark]
    public void Spinning() => _runner.World.Step(1f / 60f);

    /// <summary>The same, every call drawn each frame: what keeping the still parts in a layer saves or costs.</summary>
    [Benchmark]
    public void SpinningDrawnInFull()
    {
        _runner.World.Render.KeepsLayers = false;
        _runner.World.Step(1f / 60f);
    }

    private static readonly string s_content = FindContent();
    private static readonly Dictionary<string, EngineObject> s_assets = new(StringComparer.Ordinal);

    private static GameObject Template(string name)
        => TemplateReader.Build(File.ReadAllBytes(Path.Combine(s_content, "panels", "machine", name + ".json")), name, Resolve);

    private static EngineObject? Resolve(TemplateReference r)
    {
        var key = r.Kind + ":" + r.Name;
        if (s_assets.TryGetValue(key, out var known))
            return known;
        EngineObject asset = r.Kind switch
        {
            AssetKind.Sprite => Sprite.Create(Texture2D.Decode(File.ReadAllBytes(ImagePath(r.Name)), r.Name)!, r.Name),
            AssetKind.Texture => Texture2D.Decode(File.ReadAllBytes(ImagePath(r.Name)), r.Name)!,
            AssetKind.Template => Template(r.Name),
            _ => new TextAsset(r.Name, File.ReadAllBytes(Path.Combine(s_content, "fonts", r.Name + ".ttf"))),
        };
        s_assets[key] = asset;
        return asset;
    }

    private static string ImagePath(string name)
    {
        var machine = Path.Combine(s_content, "panels", "machine", name + ".png");
        return File.Exists(machine) ? machine : Path.Combine(s_content, "panels", "lobby", name + ".png");
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "panels", "machine");
            if (Directory.Exists(candidate))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }
}
