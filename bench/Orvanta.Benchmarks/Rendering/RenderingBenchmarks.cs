/*
 * Shows what the engine adds to drawing by recording one of its frames and replaying that with
 * bare Raylib calls. Setup opens the window first, because textures and fonts need its graphics
 * context, then builds the scene, steps it once into a Recorder and swaps in the real renderer.
 * PrepareBaseline turns the recording into lists holding Raylib's own types, so the raw benchmark
 * does no conversion while timed. The two engine benchmarks step the same world and differ only in
 * KeepsLayers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Desktop;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;
using Orvanta.Engine.UI;
using Raylib_cs;
using EngineFont = Orvanta.Engine.Font;
using EngineTexture = Orvanta.Engine.Texture2D;
using Image = Orvanta.Engine.UI.Image;
using Text = Orvanta.Engine.UI.Text;

namespace Orvanta.Benchmarks.Rendering;

/// <summary>One drawn frame of the start scene plus 500 images and 100 texts in a real window,
/// against raw Raylib drawing the very same quads and strings (recorded from the engine's own
/// frame) in the same run. Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*Rendering*' --job short</summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private World _world = null!;

    /// <summary>
    /// A null texture marks a plain coloured rectangle. Dest is already in Raylib's coordinates,
    /// with y running down from the top.
    /// </summary>
    private readonly List<(Raylib_cs.Texture2D? Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint)> _quads = [];
    private readonly List<(string Text, Vector2 Position, float Size, Raylib_cs.Color Tint)> _texts = [];
    /// <summary>
    /// Keyed by object identity, so quads sharing an engine texture share one raw texture, loaded
    /// once and unloaded once.
    /// </summary>
    private readonly Dictionary<EngineTexture, Raylib_cs.Texture2D> _rawTextures = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Font _rawFont;

    /// <summary>Records one engine frame so the baseline can replay exactly what was drawn.</summary>
    private sealed class Recorder(RaylibRenderer real) : IRenderer
    {
        public readonly List<(EngineTexture? Texture, Quad Quad, Color32 Tint)> Quads = [];
        public readonly List<(string Text, Vector2 TopLeft, float Size, Color32 Tint)> Texts = [];

        /// <summary>
        /// Text is measured with the real renderer's metrics, so the recorded positions are those
        /// of a real frame.
        /// </summary>
        public IFontMetrics Metrics => real.Metrics;
        public void BeginFrame(Orvanta.Engine.Color background) { }
        public void EndFrame() { }
        public void DrawQuad(EngineTexture? texture, in Quad quad, Color32 tint, Orvanta.Engine.BlendMode blend) => Quads.Add((texture, quad, tint));

        /// <summary>
        /// The span is only readable during the call, so its code points are copied into a string;
        /// one above U+FFFF becomes a surrogate pair.
        /// </summary>
        public void DrawText(EngineFont? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
        {
            var s = new System.Text.StringBuilder();
            foreach (var cp in codepoints)
                s.Append(char.ConvertFromUtf32(cp));
            Texts.Add((s.ToString(), topLeft, pixelSize, tint));
        }

        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Orvanta rendering benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window: run the rendering benchmark under xvfb-run");
        // Zero lifts the frame cap; otherwise EndDrawing would wait and the wait would be timed.
        Raylib.SetTargetFPS(0);

        _world = new World();
        _world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var renderer = new RaylibRenderer();
        var content = ContentFolder.Locate(null);
        content.LoadFonts();
        StartScene.Build(_world, new DesktopOptions { LoadingProgress = 0.6f }, content);
        AddExtras(content);

        // one frame recorded, then the real renderer from the next frame on
        var recorder = new Recorder(renderer);
        _world.Render.Renderer = recorder;
        _world.Step(1f / 60f);
        _world.Render.Renderer = renderer;
        // Work the renderer does only on its first frame lands here and not in a measurement.
        _world.Step(1f / 60f);
        PrepareBaseline(recorder, content);
    }

    private static void AddExtras(ContentFolder content)
    {
        // Relies on the start scene having made an object named "Canvas", so it must run after
        // StartScene.Build.
        var canvas = GameObject.Find("Canvas")!.Transform;
        var sprites = new[] { content.Sprite("bar_fill")!, content.Sprite("bar_frame")!, content.Sprite("loading_bg")! };
        var layer = new GameObject("extras", rect: true, canvas).RectTransform!;
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject($"image{i}", rect: true, layer);
            // Integer division makes 25 columns and 20 rows: image 499 is column 24, row 19, at
            // (1800, 900).
            go.RectTransform!.AnchoredPosition = new Vector2(-1800 + i % 25 * 150, -1000 + i / 25 * 100);
            go.RectTransform.SizeDelta = new Vector2(120, 80);
            var image = go.AddComponent<Image>();
            image.Sprite = sprites[i % 3];
            image.Color = new Orvanta.Engine.Color(1, 1, 1, 0.8f);
        }
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject($"text{i}", rect: true, layer);
            // Ten by ten: text 99 sits at (1540, 810).
            go.RectTransform!.AnchoredPosition = new Vector2(-1700 + i % 10 * 360, -900 + i / 10 * 190);
            go.RectTransform.SizeDelta = new Vector2(340, 80);
            var text = go.AddComponent<Text>();
            text.FontSize = 48;
            text.Value = $"Line {i}: 12,345 coins";
        }
    }

    private void PrepareBaseline(Recorder recorder, ContentFolder content)
    {
        var height = Raylib.GetScreenHeight();
        foreach (var (texture, quad, tint) in recorder.Quads)
        {
            Raylib_cs.Texture2D? raw = null;
            var source = default(Rectangle);
            if (texture is not null)
            {
                if (!_rawTextures.TryGetValue(texture, out var t))
                {
                    // Found by name, so a texture drawn in the scene needs a PNG of the same name
                    // in the art folder.
                    t = Raylib.LoadTexture(Path.Combine(content.Root, "art", texture.Name + ".png"));
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    _rawTextures[texture] = t;
                }
                raw = t;
                source = RaylibGeometry.SourceRect(quad.UvMin, quad.UvMax, texture.Width, texture.Height);
            }
            // Source goes by reference because DestRect may adjust it, so it is stored only after
            // this call.
            var dest = RaylibGeometry.DestRect(quad, height, ref source);
            _quads.Add((raw, source, dest, new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A)));
        }
        // Engine y runs up from the bottom, so it is flipped: a top edge at 700 in a 720 high
        // window becomes 20.
        foreach (var (text, topLeft, size, tint) in recorder.Texts)
            _texts.Add((text, new Vector2(topLeft.X, height - topLeft.Y), size, new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A)));
        var ttf = File.ReadAllBytes(Path.Combine(content.Root, "fonts", "DejaVuSans.ttf"));
        // Covers code points 32 to 255, enough for the extras' ASCII lines.
        var codepoints = new int[224];
        for (var i = 0; i < codepoints.Length; i++)
            codepoints[i] = 32 + i;
        // Loaded at the engine renderer's base size, so both sides scale glyphs from the same
        // resolution.
        _rawFont = Raylib.LoadFontFromMemory(".ttf", ttf, RaylibRenderer.FontBaseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_rawFont.Texture, TextureFilter.Bilinear);
        // The extras alone account for 500 images and 100 texts; a smaller recording would make
        // the baseline too cheap, so setup stops.
        if (_quads.Count < 500 || _texts.Count < 100)
            throw new InvalidOperationException($"recorded {_quads.Count} quads and {_texts.Count} texts");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures, font and world are released before CloseWindow, which destroys the graphics
        // context they live in.
        foreach (var t in _rawTextures.Values)
            Raylib.UnloadTexture(t);
        Raylib.UnloadFont(_rawFont);
        _world.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "raw Raylib: same quads and strings")]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(13, 10, 23, 255));
        foreach (var (texture, source, dest, tint) in _quads)
        {
            if (texture is { } t)
                Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, tint);
            else
                Raylib.DrawRectanglePro(dest, Vector2.Zero, 0f, tint);
        }
        // Texts follow all quads, whatever order the engine drew them in, since the recording
        // keeps two separate lists.
        foreach (var (text, position, size, tint) in _texts)
            Raylib.DrawTextEx(_rawFont, text, position, size, 0f, tint);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame: start scene + 500 images + 100 texts")]
    public void EngineFrame()
    {
        // Set on each call because the setting stays on the world, so the result doesn't depend on
        // what ran before.
        _world.Render.KeepsLayers = false;
        _world.Step(1f / 60f);
    }

    [Benchmark(Description = "engine frame, the same still scene shown from its kept layer")]
    public void EngineFrameFromLayer()
    {
        _world.Render.KeepsLayers = true;
        _world.Step(1f / 60f);
    }
}
