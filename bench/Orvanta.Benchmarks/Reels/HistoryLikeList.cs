using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Slots;

namespace Orvanta.Benchmarks.Reels;

/// <summary>A list shaped like the play history: a finite strip of 10,000 rows of 150 with gaps of
/// 12 in a window of eight rows, each cell an image with four texts. <see cref="Move"/> turns the
/// wheel one notch (54 units) a frame, so a row is recycled at each end every three frames.</summary>
public sealed class HistoryLikeList
{
    public const int Rows = 10_000;

    private readonly SimulatedInput _pointer;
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

    public HistoryLikeList(World world)
    {
        World = world;
        BenchRow.Columns = Enumerable.Range(0, 4)
            .Select(c => Enumerable.Range(0, Rows).Select(r => c switch
            {
                0 => $"12-{r % 28 + 1:00} 10:{r % 60:00}",
                1 => "Five reels, line " + (r % 9 + 1).ToString(CultureInfo.InvariantCulture),
                2 => (r % 7 * 10 + 10).ToString(CultureInfo.InvariantCulture),
                _ => (100_000 - r).ToString("N0", CultureInfo.InvariantCulture),
            }).ToArray()).ToArray();

        _pointer = SimulatedInput.AttachTo(world);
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

        View = list.AddComponent<SlotsWheel>();
        View.content = content;
        View.viewport = viewport;
        View.horizontal = false;
        View.scrollSensitivity = 54;
        View.totalCount = Rows;
        View.prefabSource = new LoopScrollPrefabSource { prefabName = "benchHistoryRow", prefab = cell, poolSize = 12 };
        _pointer.Position = new Vector2(640, 360);
        // warm the pool and every code path: a long run each way
        for (var i = 0; i < 2000; i++)
            Move();
        _direction = -_direction;
        for (var i = 0; i < 2000; i++)
            Move();
    }

    public World World { get; }

    public SlotsWheel View { get; }

    public void StandStill() => World.Step(1f / 60f);

    public void Move()
    {
        // turn before either end, so every frame moves the same way through the middle of the strip
        if (View.ItemTypeEnd > Rows - 40 && _direction < 0 || View.ItemTypeStart < 40 && _direction > 0)
            _direction = -_direction;
        _pointer.Scroll(new Vector2(0, _direction));
        World.Step(1f / 60f);
    }
}
