using System.Numerics;
using Orvanta.Engine.UI;

using Orvanta.Engine.Tests.UI;

namespace Orvanta.Engine.Tests.Rendering;

/// <summary>A screen drawn through the kept layer must look exactly as the same screen drawn call
/// by call, whatever changes; a change is mended where it happened, and a screen that stands still
/// is shown from the layer.</summary>
public sealed class LayerCacheTests : IDisposable
{
    private const int Width = 160, Height = 90;

    private readonly UiFixture _ui = new(Width, Height);
    private readonly PixelGrid _layered = new(Width, Height);
    private readonly PixelGrid _direct = new(Width, Height);
    private readonly Image _back, _tinted, _pictured, _moving, _masked, _icon, _light;
    private readonly Text _text, _counter;
    private readonly GameObject _panel, _mask, _badge, _chips, _cells, _tiles;
    private static readonly Color32 s_tiledStrip = new(250, 240, 230);
    private readonly Texture2D _texture = new(2, 2, "picture");
    private readonly Texture2D _iconTexture = new(2, 2, "icon");

    public LayerCacheTests()
    {
        // three full-screen layers, a panel with a text, a masked strip and an animation on top
        _back = Full("back", new Color(0.2f, 0.1f, 0.3f, 0.95f));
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

        // a reel: an opaque strip under a mask whose edges fall between pixels, see-through cells over it
        var reel = _ui.Box("reel", new Vector2(-1105, -515), new Vector2(610, 950));
        reel.AddComponent<RectMask2D>();
        var strip = _ui.Box("reel strip", Vector2.Zero, new Vector2(610, 950), reel.Transform).AddComponent<Image>();
        strip.Color = new Color(0.95f, 0.9f, 0.8f);
        _cells = _ui.Box("cells", Vector2.Zero, new Vector2(610, 950), reel.Transform);
        for (var i = 0; i < 4; i++)
            _ui.Box($"cell {i}", new Vector2(0, 400 - i * 300), new Vector2(560, 260), _cells.Transform).AddComponent<Image>().Color = new Color(0.2f * i, 0.3f, 0.8f, 0.6f);

        // a reel whose opaque cells tile its window, over a strip they hide, under a see-through shade
        var tiled = _ui.Box("tiled reel", new Vector2(-300, -600), new Vector2(500, 790));
        tiled.AddComponent<RectMask2D>();
        _ui.Box("tiled strip", Vector2.Zero, new Vector2(500, 790), tiled.Transform).AddComponent<Image>().Color = s_tiledStrip.ToColor();
        _tiles = _ui.Box("tiles", Vector2.Zero, new Vector2(500, 790), tiled.Transform);
        for (var i = 0; i < 8; i++)
            _ui.Box($"tile {i}", new Vector2(0, 700 - i * 200), new Vector2(500, 200), _tiles.Transform).AddComponent<Image>().Color = new Color(0.1f + 0.1f * i, 0.5f, 0.3f);
        _ui.Box("shade", Vector2.Zero, new Vector2(500, 790), tiled.Transform).AddComponent<Image>().Color = new Color(0, 0, 0.1f, 0.3f);

        // small things that change on their own: a badge that comes and goes, two chips that overlap,
        // an icon whose pixels change, a counter and a light
        _badge = _ui.Box("badge", new Vector2(1500, 800), new Vector2(200, 200));
        _badge.AddComponent<Image>().Color = new Color(0.9f, 0.2f, 0.2f);
        _badge.SetActive(false);
        _chips = _ui.Box("chips", new Vector2(-1400, 700), new Vector2(400, 400));
        _ui.Box("chip a", new Vector2(-60, 0), new Vector2(300, 300), _chips.Transform).AddComponent<Image>().Color = new Color(0.1f, 0.8f, 0.9f, 0.7f);
        _ui.Box("chip b", new Vector2(60, -40), new Vector2(300, 300), _chips.Transform).AddComponent<Image>().Color = new Color(0.9f, 0.1f, 0.9f, 0.7f);
        _icon = _ui.Box("icon", new Vector2(1400, -200), new Vector2(240, 240)).AddComponent<Image>();
        _icon.Sprite = Sprite.Create(_iconTexture, "icon");
        _counter = _ui.Box("counter", new Vector2(1200, 600), new Vector2(900, 200)).AddComponent<Text>();
        _counter.FontSize = 150;
        _counter.Value = "0";
        _light = _ui.Box("light", new Vector2(-200, 900), new Vector2(120, 120)).AddComponent<Image>();
        _light.Color = Color.Red;

        _moving = _ui.Box("spark", new Vector2(-1500, -800), new Vector2(200, 200)).AddComponent<Image>();
        _moving.Color = new Color(1f, 1f, 1f, 0.7f);
        _ui.World.Render.Renderer = _layered;
    }

    public void Dispose() => _ui.Dispose();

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
        render.KeepsLayers = false;
        render.Renderer = _direct;
        render.DrawFrame();
        render.Renderer = _layered;
        render.KeepsLayers = true;
        var differ = 0;
        for (var i = 0; i < _direct.Window.Length; i++)
            differ += _layered.Window[i] != _direct.Window[i] ? 1 : 0;
        Assert.True(differ == 0, $"frame {_ui.World.Time.FrameCount}: {differ} pixels of the layered picture differ");
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        // what changes, and whether it is all over the window (the layer drawn again whole)
        { "bottom colour", true },
        { "texture pixels", true },
        { "sprite", true },
        { "order", true },
        { "camera background", true },
        { "window size", true },
        { "text", false },
        { "moved", false },
        { "moved far", false },
        { "hidden", false },
        { "appeared", false },
        { "chips swapped", false },
        { "masked child moved", false },
        { "mask moved", false },
        { "mask narrowed", false },
        { "icon pixels", false },
        { "two far apart", false },
        { "reel turned", false },
        { "tiled reel turned", false },
    };

    private void Change(string what)
    {
        switch (what)
        {
            case "bottom colour": _back.Color = new Color(0.3f, 0.1f, 0.3f, 0.95f); break;
            // made opaque; a texture that changes is not taken to hide what lies under it
            case "texture pixels": _texture.SetPixels32([new(9, 200, 30), new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)]); _texture.Apply(); break;
            case "sprite": _pictured.Sprite = Sprite.Create(new Texture2D(2, 2, "other"), "other"); break;
            case "order": _tinted.Transform.SetAsFirstSibling(); break;
            case "camera background": _ui.World.Render.Background = new Color(0.5f, 0, 0); break;
            case "window size": _ui.World.Screen.SetSize(Width * 2, Height * 2); _layered.Resize(Width * 2, Height * 2); _direct.Resize(Width * 2, Height * 2); break;
            case "text": _text.Value = "WELCOME!"; break;
            case "moved": _panel.RectTransform!.AnchoredPosition += new Vector2(0, 1); break;
            case "moved far": _panel.RectTransform!.AnchoredPosition = new Vector2(1300, -700); break;
            case "hidden": _panel.SetActive(false); break;
            case "appeared": _badge.SetActive(true); break;
            case "chips swapped": _chips.Transform.GetChild(1).SetAsFirstSibling(); break;
            case "masked child moved": _masked.RectTransform.AnchoredPosition += new Vector2(0, 300); break;
            case "mask moved": _mask.RectTransform!.AnchoredPosition += new Vector2(-200, 0); break;
            // the strip stays where it is, only its clip changes
            case "mask narrowed": _mask.RectTransform!.SizeDelta -= new Vector2(900, 0); break;
            case "icon pixels": _iconTexture.SetPixel32(0, 1, new Color32(200, 10, 10)); _iconTexture.Apply(); break;
            case "two far apart": _light.Color = Color.Yellow; _masked.RectTransform.AnchoredPosition += new Vector2(0, -200); break;
            case "reel turned": _cells.RectTransform!.AnchoredPosition += new Vector2(0, -130); break;
            case "tiled reel turned": _tiles.RectTransform!.AnchoredPosition += new Vector2(0, -70); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeShowsAtOnceMendedWhereItHappenedOrDrawnWholeWhenItIsEverywhere(string change, bool allOver)
    {
        for (var i = 0; i < 4; i++)
            Frame();
        var drawn = Cache.LayersDrawn;
        var shown = Cache.FramesFromLayer;
        Assert.True(Cache.LayerCalls > 0 && shown > 0, "the still screen under the spark is not kept");
        Assert.True(Cache.PixelsRepaired < Width * Height / 10, $"{Cache.PixelsRepaired} pixels mended for a moving spark");

        Change(change);
        for (var i = 0; i < 5; i++)
            Frame();

        Assert.Equal(drawn + (allOver ? 1 : 0), Cache.LayersDrawn);
        Assert.Equal(shown + 5, Cache.FramesFromLayer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpaqueCellsTilingAReelAreMendedWithoutWhatTheyHideAndAGapOrANarrowCellStillShowsIt(bool backendTellsClipPixels)
    {
        _layered.TellsClipPixels = backendTellsClipPixels;
        for (var i = 0; i < 4; i++)
            Frame();
        // turning by steps that leave the cells' edges between pixels (5/3 of one) but never on a
        // pixel's centre, which a backend may give to either cell: the strip under them is not drawn again
        _layered.StripDraws = 0;
        for (var i = 0; i < 6; i++)
        {
            _tiles.RectTransform!.AnchoredPosition += new Vector2(0, -40);
            Frame();
        }
        Assert.True(Cache.FramesFromLayer >= 6 && Cache.PixelsRepaired > 0, "the turning reel is not mended over the layer");
        // told how clips round, the cells hide the window to its edge pixels; otherwise the edges
        // a clip may or may not let through are mended from under the strip
        if (backendTellsClipPixels)
            Assert.Equal(0, _layered.StripDraws);

        // a cell gone leaves a gap where the strip shows, and a narrower one uncovers its sides
        _tiles.Transform.GetChild(4).GameObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            _tiles.RectTransform!.AnchoredPosition += new Vector2(0, -41);
            Frame();
        }
        _tiles.Transform.GetChild(4).GameObject.SetActive(true);
        _tiles.Transform.GetChild(5).GameObject.RectTransform!.SizeDelta = new Vector2(380, 200);
        for (var i = 0; i < 3; i++)
        {
            _tiles.RectTransform!.AnchoredPosition += new Vector2(0, -41);
            Frame();
        }
        Assert.True(_layered.StripDraws > 0, "the strip never showed through the gap or beside the narrow cell");
    }

    [Fact]
    public void ACounterAndABlinkingLightAreMendedEachFrameAndTheLayerIsNeverDrawnAgain()
    {
        for (var i = 0; i < 60; i++)
        {
            _counter.Value = (i * 137).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _light.Color = i / 6 % 2 == 0 ? Color.Red : Color.Yellow;
            Frame();
            Assert.True(i == 0 || Cache.PixelsRepaired < Width * Height / 10, $"frame {i}: {Cache.PixelsRepaired} pixels mended");
        }
        Assert.Equal(1, Cache.LayersDrawn);
        Assert.Equal(60, Cache.FramesFromLayer);
    }

    [Fact]
    public void AScreenThatChangesAllOverEveryFrameIsDrawnStraightToTheWindowUntilItStandsStill()
    {
        for (var i = 0; i < 10; i++)
        {
            _back.Color = new Color(0.2f, 0.1f, 0.3f + i % 2 * 0.1f);
            Frame();
        }
        var shown = Cache.FramesFromLayer;
        _back.Color = new Color(0.2f, 0.1f, 0.3f + 0.5f);
        Frame();
        Assert.Equal(shown, Cache.FramesFromLayer);
        Assert.Equal(0, Cache.LayerCalls);

        for (var i = 0; i < 3; i++)
            Frame();
        Assert.Equal(shown + 3, Cache.FramesFromLayer);
    }

    [Theory]
    // an edge through a pixel's centre may reach it but does not surely cover it
    [InlineData(10.0f, 20.0f, 10, 20, 10, 20)]
    [InlineData(10.5f, 20.5f, 10, 21, 11, 20)]
    [InlineData(10.7f, 20.2f, 11, 20, 11, 20)]
    [InlineData(10.2f, 10.7f, 10, 11, 10, 11)]
    [InlineData(10.6f, 11.4f, 11, 11, 11, 11)]
    public void AFillReachesAndCoversThePixelsWhoseCentresItSpans(float from, float to, int reachedMin, int reachedMax, int coveredMin, int coveredMax)
    {
        var reached = PixelBox.Reached(from, 0, to, 1);
        var covered = PixelBox.Covered(from, 0, to, 1);
        Assert.Equal((reachedMin, reachedMax), (reached.XMin, reached.XMax));
        Assert.Equal((coveredMin, coveredMax), (covered.XMin, covered.XMax));
        Assert.True(reached.Contains(covered));
        // a clip lets a pixel through when a backend rounds its edges outward or to the nearest
        var clip = new Rect(from, 0, to - from, 1);
        Assert.True(PixelBox.ClipOuter(clip).Contains(new PixelBox((int)MathF.Round(from), 0, (int)MathF.Round(to), 1)));
        Assert.True(new PixelBox((int)MathF.Round(from), 0, (int)MathF.Round(to), 1).Contains(PixelBox.ClipInner(clip)));
    }

    [Fact]
    public void AScreenWithLittleToDrawKeepsNoLayer()
    {
        foreach (var image in new[] { _back, _tinted, _pictured })
            image.GameObject.SetActive(false);
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(0, Cache.LayersDrawn);
        Assert.Equal(0, Cache.FramesFromLayer);
    }

    /// <summary>A backend that rasterises into integers: each call mixes a value of what it draws
    /// (kind, colour, texture pixels, text) into the pixels whose centres it covers, inside the
    /// clip, in an order-sensitive way, except that an opaque quad (plain blending, full alpha in its
    /// tint and every texture pixel) replaces them, as blending does; the layer is a second grid
    /// copied over the window.</summary>
    private sealed class PixelGrid(int width, int height) : ILayerRenderer
    {
        private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();
        private int[] _layer = new int[width * height];
        private int[] _target = [];
        private bool _layerMade;
        private (int X0, int Y0, int X1, int Y1)? _limit;
        private int _width = width, _height = height;

        private const int Unwritten = int.MinValue;

        public int[] Window { get; private set; } = new int[width * height];

        /// <summary>Whether the cache is told how clips round here (to the nearest pixel).</summary>
        public bool TellsClipPixels { get; set; }

        /// <summary>Draws of the tiled reel's strip, which its cells hide.</summary>
        public int StripDraws { get; set; }

        public PixelBox? ClipPixels(Rect r) => TellsClipPixels ? Round(r) : null;

        private static PixelBox Round(Rect r) => new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));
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
            Array.Fill(Window, Value(background.ToColor32(), 1));
            _clips.Clear();
            _limit = null;
        }

        // a pixel the copy and the repairs leave unwritten keeps this, and differs from the direct picture
        public void BeginFrameOverLayer(Color background)
        {
            BeginFrame(background);
            Array.Fill(Window, Unwritten);
        }

        public void EndFrame()
        {
            _clips.Clear();
            _limit = null;
        }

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

        public void Limit(PixelBox region, bool clearFirst, Color clear)
        {
            _limit = (region.XMin, region.YMin, region.XMax, region.YMax);
            if (!clearFirst)
                return;
            for (var y = Math.Max(0, region.YMin); y < Math.Min(_height, region.YMax); y++)
            {
                for (var x = Math.Max(0, region.XMin); x < Math.Min(_width, region.XMax); x++)
                    _target[y * _width + x] = Value(clear.ToColor32(), 1);
            }
        }

        public void EndLayer()
        {
            _clips.Clear();
            _limit = null;
            _target = Window;
        }

        public void DrawLayer(ReadOnlySpan<PixelBox> parts)
        {
            foreach (var part in parts)
            {
                for (var y = Math.Max(0, part.YMin); y < Math.Min(_height, part.YMax); y++)
                    _layer.AsSpan(y * _width + Math.Max(0, part.XMin), Math.Max(0, Math.Min(_width, part.XMax) - Math.Max(0, part.XMin))).CopyTo(Window.AsSpan(y * _width + Math.Max(0, part.XMin)));
            }
            _limit = null;
        }

        public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend)
        {
            var min = Vector2.Min(quad.BottomLeft, quad.TopRight);
            var max = Vector2.Max(quad.BottomLeft, quad.TopRight);
            var value = Value(tint, 2 + (int)blend);
            StripDraws += tint == s_tiledStrip ? 1 : 0;
            var opaque = blend == BlendMode.Alpha && tint.A == 255 && quad.IsAxisAligned;
            if (texture is not null)
            {
                foreach (var p in texture.Pixels)
                {
                    value = value * 31 + Value(p, 7);
                    opaque &= p.A == 255;
                }
                value = value * 31 + texture.GetHashCode();
            }
            Fill(min, max, value, opaque);
        }

        public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
        {
            var value = Value(tint, 9);
            var width = 0f;
            foreach (var cp in codepoints)
            {
                value = value * 31 + cp;
                width += Metrics.Advance(font, cp, pixelSize);
            }
            Fill(topLeft - new Vector2(0, pixelSize), topLeft + new Vector2(width, 0), value, opaque: false);
        }

        public void PushClip(Rect r)
        {
            var box = Round(r);
            var clip = (box.XMin, box.YMin, box.XMax, box.YMax);
            if (_clips.TryPeek(out var top))
                clip = (Math.Max(clip.Item1, top.X0), Math.Max(clip.Item2, top.Y0), Math.Min(clip.Item3, top.X1), Math.Min(clip.Item4, top.Y1));
            _clips.Push(clip);
        }

        public void PopClip() => _clips.TryPop(out _);

        private void Fill(Vector2 min, Vector2 max, int value, bool opaque)
        {
            var (x0, y0, x1, y1) = _clips.TryPeek(out var c) ? c : (0, 0, _width, _height);
            if (_limit is var (lx0, ly0, lx1, ly1))
                (x0, y0, x1, y1) = (Math.Max(x0, lx0), Math.Max(y0, ly0), Math.Min(x1, lx1), Math.Min(y1, ly1));
            for (var y = Math.Max(0, y0); y < Math.Min(_height, y1); y++)
            {
                if (y + 0.5f < min.Y || y + 0.5f >= max.Y)
                    continue;
                for (var x = Math.Max(0, x0); x < Math.Min(_width, x1); x++)
                {
                    if (x + 0.5f < min.X || x + 0.5f >= max.X)
                        continue;
                    ref var p = ref _target[y * _width + x];
                    p = opaque ? value : unchecked(p * 16777619 ^ value);
                }
            }
        }

        private static int Value(Color32 c, int kind) => unchecked(((c.R << 24) | (c.G << 16) | (c.B << 8) | c.A) * 31 + kind);
    }
}
