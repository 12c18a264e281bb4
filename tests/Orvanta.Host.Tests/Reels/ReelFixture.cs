using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Slots;

namespace Orvanta.Host.Tests.Reels;

/// <summary>A headless world whose canvas maps one unit to one pixel (a 1280x2160 screen) with a
/// vertical recycling view in the middle: a 600x1000 window, a content stacked by a vertical
/// layout group and sized to its cells, and cells of one height from a pool.</summary>
public class ReelFixture : IDisposable
{
    public ReelFixture(int totalCount = 100, float rowHeight = 200, float viewHeight = 1000, int columns = 0, string pool = "reelTestCell")
    {
        ViewHeight = viewHeight;
        // the pools live in the host state: each test gets its own
        HostState.ResetForTests();
        Runner = new HeadlessRunner();
        Log = LogCapture.AttachTo(Runner.World);
        Runner.World.Screen.SetSize(1280, 2160);
        Pointer = SimulatedInput.AttachTo(Runner.World);
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();

        ViewObject = new GameObject("View", rect: true, canvas.Transform);
        ViewObject.RectTransform!.SizeDelta = new Vector2(600, ViewHeight);
        // a transparent graphic, so presses between cells still reach the view
        ViewObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var viewport = new GameObject("Viewport", rect: true, ViewObject.Transform).RectTransform!;
        Stretch(viewport);
        viewport.GameObject.AddComponent<RectMask2D>();
        Content = new GameObject("Content", rect: true, viewport).RectTransform!;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = Vector2.Zero;
        if (columns > 0)
        {
            var grid = Content.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(600f / columns, rowHeight);
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        else
        {
            Content.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        }
        Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        CellTemplate = new GameObject("CellTemplate", rect: true);
        CellTemplate.SetActive(false);
        CellTemplate.RectTransform!.SizeDelta = new Vector2(600, rowHeight);
        CellTemplate.AddComponent<LayoutElement>().PreferredHeight = rowHeight;
        CellTemplate.AddComponent<Image>();
        CellTemplate.AddComponent<CellProbe>();

        View = ViewObject.AddComponent<ProbeWheel>();
        View.content = Content;
        View.viewport = viewport;
        View.horizontal = false;
        View.totalCount = totalCount;
        View.prefabSource = new LoopScrollPrefabSource { prefabName = pool, prefab = CellTemplate, poolSize = 5 };
    }

    public HeadlessRunner Runner { get; }
    public LogCapture Log { get; }
    public SimulatedInput Pointer { get; }
    public GameObject ViewObject { get; }
    public ProbeWheel View { get; }

    public float ViewHeight { get; }
    public RectTransform Content { get; }
    public GameObject CellTemplate { get; }

    /// <summary>The view's centre in screen pixels.</summary>
    public static Vector2 Centre => new(640, 1080);

    public void Frame(float seconds = 1f / 60f) => Runner.Frame(seconds);

    public void Frames(int count, float seconds = 1f / 60f) => Runner.Frames(count, seconds);

    /// <summary>The strip indices of the content's children, in child order.</summary>
    public int[] CellIndices()
    {
        var indices = new int[Content.ChildCount];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = Content.GetChild(i).GameObject.GetComponent<CellProbe>()!.Index;
        return indices;
    }

    /// <summary>How far down the strip the content has gone: its position with the shifts that
    /// recycling rows of <paramref name="rowHeight"/> at the start made taken out again.</summary>
    public float StripOffset(float rowHeight) => Content.AnchoredPosition.Y + rowHeight * View.ItemTypeStart;

    /// <summary>The children are exactly the cells start … end − 1, in order, all active.</summary>
    public void AssertCellInvariant(string when = "")
    {
        var expected = Enumerable.Range(View.ItemTypeStart, View.ItemTypeEnd - View.ItemTypeStart).ToArray();
        Assert.True(expected.SequenceEqual(CellIndices()),
            $"{when}: cells {string.Join(",", CellIndices())} but the strip says {View.ItemTypeStart}..{View.ItemTypeEnd - 1}");
        for (var i = 0; i < Content.ChildCount; i++)
            Assert.True(Content.GetChild(i).GameObject.ActiveSelf, $"{when}: cell {i} is inactive");
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    public virtual void Dispose()
    {
        Runner.Dispose();
        HostState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A cell component that keeps the index it was given and what it was told.</summary>
public sealed class CellProbe : Behaviour
{
    [NotCopied] public int Index = int.MinValue;
    [NotCopied] public int Returns;
    [NotCopied] public object? Content;

    /// <summary>Row heights by index, for strips whose rows differ; null keeps the template's.</summary>
    [ThreadStatic] public static Func<int, float>? HeightOf;

    private void ScrollCellIndex(int index)
    {
        Index = index;
        if (HeightOf is { } height)
            GameObject.GetComponent<LayoutElement>()!.PreferredHeight = height(index);
        GameObject.Name = "Cell " + index;
    }

    private void ScrollCellContent(object? content) => Content = content;

    private void ScrollCellReturn() => Returns++;
}

/// <summary>The vertical view with its protected steps opened for tests.</summary>
public sealed class ProbeWheel : SlotsWheel
{
    public float AddAtStart() => NewItemAtStart();
    public float AddAtEnd() => NewItemAtEnd();
    public float RemoveAtStart() => DeleteItemAtStart();
    public float RemoveAtEnd() => DeleteItemAtEnd();
    public void MoveTo(Vector2 position) => SetContentAnchoredPosition(position);
    public Bounds ViewBox => m_ViewBounds;
    public Bounds ContentBox => m_ContentBounds;
}
