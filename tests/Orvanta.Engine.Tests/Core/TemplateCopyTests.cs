/*
 * Checks what Instantiate carries from a template to its copy. References to objects inside the
 * template must point to their counterparts in the copy, while assets and outside objects stay
 * shared; plain values and collections are copied, delegates are not. Cell holds one field of each
 * kind, and its Awake records what it sees, which shows when the references are remapped and how
 * often the copy is woken.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public sealed class TemplateCopyTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>An asset as a template would hold it: shared, never copied.</summary>
    private sealed class FakeSprite
    {
        public string Name { get; init; } = "";
    }

    private sealed class Cell : Behaviour
    {
        public FakeSprite? Sprite;
        public GameObject? Icon;
        public Cell? Sibling;
        public List<Transform> Marks = [];
        public int[] Weights = [1, 2, 3];
        public float Speed = 1f;
        public Action? Clicked;
        /// <summary>
        /// Must not be copied, or the copy would start from the template's count and the checks for
        /// 0 and 1 would no longer measure its own Awake calls.
        /// </summary>
        [NotCopied] public int Awakes;
        [NotCopied] public GameObject? IconSeenInAwake;

        protected internal override void Awake()
        {
            Awakes++;
            // Taken during Awake, so it shows whether Icon already pointed into the copy at that
            // moment.
            IconSeenInAwake = Icon;
        }
    }

    [Fact]
    public void CopyRemapsInternalReferencesAndSharesAssets()
    {
        var sprite = new FakeSprite { Name = "cherry" };
        var outside = new GameObject("outside");
        var template = new GameObject("cell", rect: true);
        template.RectTransform!.SizeDelta = new Vector2(120, 80);
        var icon = new GameObject("icon", true, template.Transform);
        var cell = template.AddComponent<Cell>();
        var other = icon.AddComponent<Cell>();
        cell.Sprite = sprite;
        cell.Icon = icon;
        cell.Sibling = other;
        // One mark inside the template and one outside it, so the list check covers both remapping
        // and sharing element by element.
        cell.Marks.Add(icon.Transform);
        cell.Marks.Add(outside.Transform);
        cell.Speed = 4.5f;
        cell.Clicked = () => { };
        // Set on the child's component, so the copy has to treat references held deeper in the
        // tree the same way.
        other.Icon = outside;

        var copy = EngineObject.Instantiate(template);
        var copyCell = copy.GetComponent<Cell>()!;
        var copyIcon = copy.Transform.Find("icon")!.GameObject;

        Assert.NotSame(template, copy);
        Assert.Same(copyIcon, copyCell.Icon);
        Assert.Same(copyIcon.GetComponent<Cell>(), copyCell.Sibling);
        Assert.Same(sprite, copyCell.Sprite);
        Assert.Same(outside, copyIcon.GetComponent<Cell>()!.Icon);
        Assert.Equal([copyIcon.Transform, outside.Transform], copyCell.Marks);
        Assert.Equal(4.5f, copyCell.Speed);
        // A delegate field comes out null, so whoever makes a copy has to attach its handlers
        // again.
        Assert.Null(copyCell.Clicked);
        Assert.Equal(new Vector2(120, 80), copy.RectTransform!.SizeDelta);
        // the creation step sees the remapped references
        Assert.Same(copyIcon, copyCell.IconSeenInAwake);
        Assert.Equal(1, copyCell.Awakes);
    }

    [Fact]
    public void CopyIsIndependentOfTheTemplate()
    {
        var template = new GameObject("t");
        var cell = template.AddComponent<Cell>();
        var copy = EngineObject.Instantiate(template);
        var copyCell = copy.GetComponent<Cell>()!;

        // Changes an element rather than the field, so an array shared between the two would show
        // 99 in the template.
        copyCell.Weights[0] = 99;
        copyCell.Marks.Add(copy.Transform);
        copy.Transform.LocalPosition = new Vector3(5, 5, 5);
        Assert.Equal(1, cell.Weights[0]);
        Assert.Empty(cell.Marks);
        Assert.Equal(Vector3.Zero, template.Transform.LocalPosition);

        EngineObject.Destroy(template);
        // A frame is run after Destroy so that the template's removal has been carried out before
        // the copy is checked.
        _runner.Frame();
        Assert.True(copy.IsAlive && copyCell.IsAlive);
    }

    [Fact]
    public void InactiveTemplateCopiesInactiveUnderAParent()
    {
        var parent = new GameObject("pool");
        var template = new GameObject("t");
        template.AddComponent<Cell>();
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        // Awake waits for the first activation, so an inactive copy has not been woken yet.
        Assert.Equal(0, copy.GetComponent<Cell>()!.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Cell>()!.Awakes);
    }
}
