/*
 * Draws one screen twice per frame, through the layer cache and call by call, and demands
 * identical pixels. The constructor builds a UI scene with enough still content to be worth
 * keeping, and Frame steps it, draws it both ways and compares. Tests change something between
 * frames and read the cache's counters to see when it drew, reused or extended its layer.
 * PixelGrid stands as the renderer on both sides and turns every draw into integers that depend on
 * content and order, so that a stale or misplaced call shows up as a difference.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

/// <summary>A screen drawn through the kept layer must look exactly as the same screen drawn call
/// by call, whatever changes under the layer; and a screen that stands still is shown from it.</summary>
public sealed class LayerCacheTests : IDisposable
{
    private const int Width = 160, Height = 90;

    private readonly UiFixture _ui = new(Width, Height);
    private readonly PixelGrid _layered = new(Width, Height);
    private readonly PixelGrid _direct = new(Width, Height);
    private readonly Image _back, _tinted, _pictured, _moving, _masked;
    private readonly Text _text;
    private readonly GameObject _panel, _mask;
    private readonly Texture2D _texture = new(2, 2, "picture");

    public LayerCacheTests()
    {
        // three full-screen layers, a panel with a text, a masked strip and an animation on top
        _back = Full("back", new Color(0.2f, 0.1f, 0.3f));
        _tinted = Full("tinted", new Color(1f, 0.5f, 0.2f, 0.5f));
        _pictured = Full("pictured", Color.White);
        _pictured.Sprite = Sprite.Create(_texture, "picture");
        _panel = _ui.Box("panel", new Vector2(-400, 200), new Vector2(1600, 900));
        _panel.AddComponent<Image>().Color = new Color(0.1f, 0.6f, 0.2f);
        _text = _ui.Box("label", new Vector2(0, 0), new Vector2(1400, 300), _panel.Transform).AddComponent<Text>();
        _text.FontSize = 200;
        _text.Value = "WELCOME";
        _mask = _ui.Box("mask", new Vector2(600, -500), new Vector2(1200, 600));
        _mask.AddComponent<RectMask2D>();
        _masked = _ui.Box("strip", new Vector2(0, 0), new Vector2(400, 1200), _mask.Transform).AddComponent<Image>();
        _masked.Color = new Color(0.9f, 0.9f, 0.1f);
        _moving = _ui.Box("spark", new Vector2(-1500, -800), new Vector2(200, 200)).AddComponent<Image>();
        _moving.Color = new Color(1f, 1f, 1f, 0.7f);
        // From here the world draws into _layered; _direct is put in only for the comparison draw
        // inside Frame.
        _ui.World.Render.Renderer = _layered;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes an image that fills the canvas: the anchors span the parent from corner to corner, and
    /// a zero SizeDelta adds nothing to that span. Later calls land above earlier ones as siblings.
    /// </summary>
    private Image Full(string name, Color color)
    {
        var rect = new GameObject(name, rect: true, _ui.CanvasObject.Transform).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private LayerCache Cache => _ui.World.Render.Layers!;

    /// <summary>Runs a frame through the layer, draws the same frame call by call beside it, and
    /// checks both pictures are one; the spark on top moves every frame.</summary>
    private void Frame()
    {
        _moving.RectTransform.AnchoredPosition += new Vector2(37, 11);
        _ui.Frame();
        var render = _ui.World.Render;
        // The second draw shows the state the world was just stepped to, since only DrawFrame is
        // called. Renderer and KeepsLayers must both be put back before the next frame, or the
        // cache would no longer be what is tested.
        render.KeepsLayers = false;
        render.Renderer = _direct;
        render.DrawFrame();
        render.Renderer = _layered;
        render.KeepsLayers = true;
        Assert.True(_layered.Window.AsSpan().SequenceEqual(_direct.Window), $"frame {_ui.World.Time.FrameCount}: the layered picture differs");
    }

    public static TheoryData<string> Changes() =>
    [
        "bottom colour", "texture pixels", "sprite", "text", "moved", "order", "hidden", "masked child moved",
        "mask moved", "camera background", "window size",
    ];

    /// <summary>
    /// Applies one named change from Changes. A name without a case here would change nothing, and
    /// the test would then fail on its count of layer draws.
    /// </summary>
    private void Change(string what)
    {
        switch (what)
        {
            case "bottom colour": _back.Color = new Color(0.3f, 0.1f, 0.3f); break;
            // The texture object stays the same and only its pixels differ, so comparing
            // references would not reveal this change.
            case "texture pixels": _texture.SetPixel32(1, 1, new Color32(9, 200, 30)); _texture.Apply(); break;
            case "sprite": _pictured.Sprite = Sprite.Create(new Texture2D(2, 2, "other"), "other"); break;
            case "text": _text.Value = "WELCOME!"; break;
            // Even a move of a single canvas unit has to count as a change.
            case "moved": _panel.RectTransform!.AnchoredPosition += new Vector2(0, 1); break;
            case "order": _tinted.Transform.SetAsFirstSibling(); break;
            case "hidden": _panel.SetActive(false); break;
            case "masked child moved": _masked.RectTransform.AnchoredPosition += new Vector2(0, 300); break;
            case "mask moved": _mask.RectTransform!.AnchoredPosition += new Vector2(-200, 0); break;
            case "camera background": _ui.World.Render.Background = new Color(0.5f, 0, 0); break;
            // Both grids are resized along with the screen, as their arrays must be of equal
            // length to be compared.
            case "window size": _ui.World.Screen.SetSize(Width * 2, Height * 2); _layered.Resize(Width * 2, Height * 2); _direct.Resize(Width * 2, Height * 2); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeUnderTheLayerShowsAtOnceAndTheStillScreenIsShownFromTheLayerAgain(string change)
    {
        // Four frames give the cache time to find the still part and show it from the layer at
        // least once.
        for (var i = 0; i < 4; i++)
            Frame();
        var drawn = Cache.LayersDrawn;
        var shown = Cache.FramesFromLayer;
        Assert.True(Cache.LayerCalls > 0 && shown > 0, "the still screen under the spark is not kept");
        Assert.True(Cache.CallsDrawn < 4, $"{Cache.CallsDrawn} calls drawn beside the layer");

        Change(change);
        for (var i = 0; i < 5; i++)
            Frame();

        // One change costs exactly one new layer, and at least three of the five frames after it
        // must come from the layer again, which leaves at most two to notice the change and
        // rebuild.
        Assert.Equal(drawn + 1, Cache.LayersDrawn);
        Assert.True(Cache.FramesFromLayer >= shown + 3);
    }

    [Fact]
    public void AChangeUnderEverythingEveryFewFramesDoesNotHaveTheLayerDrawnAgainEachTime()
    {
        for (var i = 0; i < 150; i++)
        {
            // The blue value alternates between 0.3 and 0.4 every fifth frame (i = 5 gives 0.4, i
            // = 10 gives 0.3). The lowest image changes, so everything kept above it goes stale
            // too.
            if (i % 5 == 0)
                _back.Color = new Color(0.2f, 0.1f, 0.3f + i % 2 * 0.1f);
            Frame();
        }
        // layers that go stale young teach it to wait for screens that stay still longer
        Assert.True(Cache.LayersDrawn < 10, $"drawn {Cache.LayersDrawn} times in 30 changes");
    }

    [Fact]
    public void ALightBlinkingOnTopStaysOutOfTheLayerAndJoinsItOnceItStaysStill()
    {
        // The spark is hidden so that the light is the one thing that changes; Frame still moves
        // it, but nothing of it is drawn.
        _moving.GameObject.SetActive(false);
        var light = _ui.Box("light", new Vector2(1500, 900), new Vector2(120, 120)).AddComponent<Image>();
        // the first layer takes the light while it stands still; its first change puts it out
        long drawn = 0;
        for (var i = 0; i < 60; i++)
        {
            // The colour switches every six frames: red for 0 to 5, yellow for 6 to 11, red again
            // from 12.
            light.Color = i / 6 % 2 == 0 ? Color.Red : Color.Yellow;
            Frame();
            // Taken after the second switch, by when the cache has had the chance to redraw its
            // layer without the light. From here on the count must not rise.
            if (i == 12)
                drawn = Cache.LayersDrawn;
        }
        var kept = Cache.LayerCalls;
        Assert.Equal(drawn, Cache.LayersDrawn);
        // The light is the one call drawn beside the layer.
        Assert.Equal(1, Cache.CallsDrawn);

        for (var i = 0; i < 20; i++)
            Frame();
        // The light is added on top of the existing layer: one more call in it, but no new layer
        // drawn, and nothing left to draw beside it.
        Assert.Equal(drawn, Cache.LayersDrawn);
        Assert.Equal(kept + 1, Cache.LayerCalls);
        Assert.Equal(0, Cache.CallsDrawn);
    }

    [Fact]
    public void AScreenWithLittleToDrawKeepsNoLayer()
    {
        // Without the three full-screen images, the panel, text, strip and spark remain, too
        // little for the cache to start a layer.
        foreach (var image in new[] { _back, _tinted, _pictured })
            image.GameObject.SetActive(false);
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(0, Cache.LayersDrawn);
        Assert.Equal(0, Cache.FramesFromLayer);
    }

    /// <summary>A backend that rasterises into integers: each call mixes a value of what it draws
    /// (kind, colour, texture pixels, text) into the pixels whose centres it covers, inside the
    /// clip, in an order-sensitive way; the layer is a second grid copied over the window.</summary>
    private sealed class PixelGrid(int width, int height) : ILayerRenderer
    {
        /// <summary>
        /// Each entry is already cut to the one beneath it, so Fill needs to look at the top alone.
        /// </summary>
        private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();
        private int[] _layer = new int[width * height];
        /// <summary>
        /// The array that draws go to: Window after BeginFrame or EndLayer, _layer after
        /// BeginLayer. It is empty until the first BeginFrame, which must therefore come before any
        /// draw.
        /// </summary>
        private int[] _target = [];
        /// <summary>
        /// Tells whether _layer holds a picture that can be drawn on; Resize clears it.
        /// </summary>
        private bool _layerMade;
        private int _width = width, _height = height;

        public int[] Window { get; private set; } = new int[width * height];
        /// <summary>
        /// Goes up when Resize throws the layer's content away, so a holder of an older stamp can
        /// tell that its layer is gone.
        /// </summary>
        public int LayerStamp { get; private set; }
        public IFontMetrics Metrics => ApproximateFontMetrics.Instance;

        public void Resize(int w, int h)
        {
            (_width, _height) = (w, h);
            Window = new int[w * h];
            _layer = new int[w * h];
            _layerMade = false;
            LayerStamp++;
        }

        public void BeginFrame(Color background)
        {
            _target = Window;
            // Uses the same kind number, 1, as the clear in BeginLayer. A layer cleared to the
            // background colour thus equals a freshly begun window, without which the two pictures
            // could never match.
            Array.Fill(Window, Value(background.ToColor32(), 1));
            _clips.Clear();
        }

        public void EndFrame() => _clips.Clear();

        /// <summary>
        /// Turns drawing to the layer. With clearFirst it starts over; without it, new calls go on
        /// top of what is there, which is refused with false when no layer has been made since
        /// construction or the last Resize.
        /// </summary>
        public bool BeginLayer(bool clearFirst, Color clear)
        {
            if (!_layerMade && !clearFirst)
                return false;
            _layerMade = true;
            _target = _layer;
            if (clearFirst)
                Array.Fill(_layer, Value(clear.ToColor32(), 1));
            _clips.Clear();
            return true;
        }

        public void EndLayer()
        {
            _clips.Clear();
            _target = Window;
        }

        /// <summary>
        /// Overwrites the whole window, so it has to come before the calls that lie above the
        /// layer.
        /// </summary>
        public void DrawLayer() => _layer.CopyTo(Window, 0);

        public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend)
        {
            // The corners are sorted first because a quad may be given with them swapped, and Fill
            // would cover nothing if min lay beyond max.
            var min = Vector2.Min(quad.BottomLeft, quad.TopRight);
            var max = Vector2.Max(quad.BottomLeft, quad.TopRight);
            var value = Value(tint, 2 + (int)blend);
            if (texture is not null)
            {
                foreach (var p in texture.Pixels)
                    value = value * 31 + Value(p, 7);
                // The texture's hash code goes in besides its pixels, so that another texture with
                // equal pixels can still be told apart.
                value = value * 31 + texture.GetHashCode();
            }
            Fill(min, max, value);
        }

        public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
        {
            var value = Value(tint, 9);
            foreach (var cp in codepoints)
                value = value * 31 + cp;
            // Covers a box that hangs down from topLeft, since y grows upwards, and is 0.6 of the
            // pixel size wide per codepoint. A longer text therefore also covers more pixels.
            Fill(topLeft - new Vector2(0, pixelSize), topLeft + new Vector2(codepoints.Length * pixelSize * 0.6f, 0), value);
        }

        public void PushClip(Rect r)
        {
            var clip = ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));
            // Cuts the new clip to the enclosing one. Where they do not overlap, the far edge
            // falls at or before the near edge and Fill's loops simply do not run.
            if (_clips.TryPeek(out var top))
                clip = (Math.Max(clip.Item1, top.X0), Math.Max(clip.Item2, top.Y0), Math.Min(clip.Item3, top.X1), Math.Min(clip.Item4, top.Y1));
            _clips.Push(clip);
        }

        public void PopClip() => _clips.TryPop(out _);

        private void Fill(Vector2 min, Vector2 max, int value)
        {
            var (x0, y0, x1, y1) = _clips.TryPeek(out var c) ? c : (0, 0, _width, _height);
            for (var y = Math.Max(0, y0); y < Math.Min(_height, y1); y++)
            {
                // A pixel counts when its centre lies in the half-open span from min to max: pixel
                // 10 is covered if min <= 10.5 < max. Two boxes that share an edge so never both
                // take the same pixel.
                if (y + 0.5f < min.Y || y + 0.5f >= max.Y)
                    continue;
                for (var x = Math.Max(0, x0); x < Math.Min(_width, x1); x++)
                {
                    if (x + 0.5f < min.X || x + 0.5f >= max.X)
                        continue;
                    ref var p = ref _target[y * _width + x];
                    // Multiplies the old value before mixing in the new one, so drawing A then B
                    // differs from B then A. Nothing is hidden by an opaque colour either: a
                    // change far below still reaches the final pixel.
                    p = unchecked(p * 16777619 ^ value);
                }
            }
        }

        /// <summary>
        /// Packs the four channels into one integer and adds the kind, which keeps a quad, a text
        /// and a clear of the same colour apart.
        /// </summary>
        private static int Value(Color32 c, int kind) => unchecked(((c.R << 24) | (c.G << 16) | (c.B << 8) | c.A) * 31 + kind);
    }
}
