using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Slots;

namespace Orvanta.Benchmarks.Reels;

/// <summary>One frame of a history-like list (10,000 rows of 150 with gaps of 12 in a window of
/// eight rows, four texts per cell) moving at a constant 54 units a frame through the wheel, so a
/// row is recycled at each end every three frames, against one frame of the same list standing still.</summary>
[MemoryDiagnoser]
public class LoopScrollBenchmarks
{
    private const int Rows = 10_000;
    private HeadlessRunner _runner = null!;
    private SimulatedInput _pointer = null!;
    private SlotsWheel _view = null!;
    private float _direction = -1;

    /// <summary>A cell that shows its row from texts made once, as a list shows rows it already holds.</summary>
    public sealed class BenchRow : Behaviour
    {
        internal static string[][] Columns = [];
        public Text[] Texts = [];

        private void ScrollCellIndex(int index)
        {
            for (var i = 0; i < Texts.Length; i++)
                Texts[i].Value = Columns[i][index];
        }
    }

    /// <summary>The device end of drawing left out: the frame builds every quad and text run it
    /// would draw and hands them over, and this renderer only counts them.</summary>
    private sealed class DiscardingRenderer : IRenderer
    {
        public long Quads;
        public long Glyphs;

        public IFontMetrics Metrics => ApproximateFontMetrics.Instance;
        public void BeginFrame(Color background) { }
        public void EndFrame() { }
        public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend) => Quads++;
        public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint) => Glyphs += codepoints.Length;
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        BenchRow.Columns = Enumerable.Range(0, 4)
            .Select(c => Enumerable.Range(0, Rows).Select(r => c switch
            {
                0 => $"12-{r % 28 + 1:00} 10:{r % 60:00}",
                1 => "Five reels, line " + (r % 9 + 1).ToString(CultureInfo.InvariantCulture),
                2 => (r % 7 * 10 + 10).ToString(CultureInfo.InvariantCulture),
                _ => (100_000 - r).ToString("N0", CultureInfo.InvariantCulture),
            }).ToArray()).ToArray();

        _runner = new HeadlessRunner();
        _runner.World.Screen.SetSize(1280, 720);
        _runner.World.Render.Renderer = new DiscardingRenderer();
        _pointer = SimulatedInput.AttachTo(_runner.World);
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var list = new GameObject("List", rect: true, canvas.Transform);
        list.RectTransform!.SizeDelta = new Vector2(2400, 1296);
        list.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var viewport = new GameObject("Viewport", rect: true, list.Transform).RectTransform!;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", rect: true, viewport).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var cell = new GameObject("Row", rect: true);
        cell.SetActive(false);
        cell.RectTransform!.SizeDelta = new Vector2(2400, 150);
        cell.AddComponent<LayoutElement>().PreferredHeight = 150;
        cell.AddComponent<Image>();
        var row = cell.AddComponent<BenchRow>();
        row.Texts = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            var text = new GameObject("Text" + i, rect: true, cell.Transform).RectTransform!;
            text.AnchorMin = new Vector2(i * 0.25f, 0);
            text.AnchorMax = new Vector2(i * 0.25f + 0.25f, 1);
            text.SizeDelta = Vector2.Zero;
            row.Texts[i] = text.GameObject.AddComponent<Text>();
            row.Texts[i].FontSize = 64;
        }

        _view = list.AddComponent<SlotsWheel>();
        _view.content = content;
        _view.viewport = viewport;
        _view.horizontal = false;
        _view.scrollSensitivity = 54;
        _view.totalCount = Rows;
        _view.prefabSource = new LoopScrollPrefabSource { prefabName = "benchHistoryRow", prefab = cell, poolSize = 12 };
        _pointer.Position = new Vector2(640, 360);
        // warm the pool and every code path: a long run each way
        for (var i = 0; i < 2000; i++)
            Moving();
        _direction = -_direction;
        for (var i = 0; i < 2000; i++)
            Moving();
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark(Baseline = true)]
    public void StandingStill() => _runner.World.Step(1f / 60f);

    [Benchmark]
    public void Moving()
    {
        // turn before either end, so every frame moves the same way through the middle of the strip
        if (_view.ItemTypeEnd > Rows - 40 && _direction < 0 || _view.ItemTypeStart < 40 && _direction > 0)
            _direction = -_direction;
        _pointer.Scroll(new Vector2(0, _direction));
        _runner.World.Step(1f / 60f);
    }
}
