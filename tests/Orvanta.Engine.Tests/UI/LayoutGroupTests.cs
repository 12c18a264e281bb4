/*
 * Checks how layout groups place and size their children, by building small trees of rectangles,
 * running a rebuild and comparing where the children end up. Child and Parent build the input, and
 * Placement turns the engine's pivot-based coordinates into distances from the parent's top-left
 * corner, which is the form the expected tables use. Some tests call ForceRebuildLayoutImmediate;
 * others advance the headless runner by a frame, to show that a change is picked up without a
 * forced call. In both styles the components, settings and children must be in place before the
 * rebuild whose result is read.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a runner is neither reused
    /// nor shared between cases, and Dispose ends it after the case.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>A 400x300 parent; children reported as (left, top, width, height) from its top-left corner.</summary>
    private static RectTransform Parent()
    {
        var parent = new GameObject("group", rect: true).RectTransform!;
        parent.SizeDelta = new Vector2(400, 300);
        return parent;
    }

    /// <summary>
    /// Works from local positions and rectangles alone, so it holds only for a child placed
    /// directly under the parent, with no rotation or scale. The result packs left, top, width and
    /// height into X, Y, Z and W, so a test reading W reads a height.
    /// </summary>
    private static Vector4 Placement(RectTransform parent, RectTransform child)
    {
        // Rect is measured from the pivot, so its edges have to be subtracted to get distances
        // from the corner. With both pivots centred, a 400x300 parent has X -200 and YMax 150; a
        // 100x50 child at local (-140, 105) then gives left -140 - 50 + 200 = 10 and top 150 -
        // (105 + 25) = 20. The vertical term is reversed because local Y grows upwards while the
        // tables count downwards.
        var p = parent.Rect;
        var local = child.LocalPosition;
        var r = child.Rect;
        var left = local.X + r.X - p.X;
        var top = p.YMax - (local.Y + r.YMax);
        return new Vector4(left, top, r.Width, r.Height);
    }

    /// <summary>
    /// Expected rows are matched by sibling index, so they must be listed in child order, not in
    /// visual order.
    /// </summary>
    private static void AssertPlacements(RectTransform parent, float[][] expected)
    {
        // The count comes first, so a missing or extra child fails here and not as an index error
        // or an unchecked child.
        Assert.Equal(expected.Length, parent.ChildCount);
        for (var i = 0; i < expected.Length; i++)
        {
            var actual = Placement(parent, (RectTransform)parent.GetChild(i));
            var e = new Vector4(expected[i][0], expected[i][1], expected[i][2], expected[i][3]);
            // The tolerance applies to the distance over all four values together, which leaves
            // room for thirds rounded to three decimals, such as 73.333.
            Assert.True(Vector4.Distance(actual, e) < 0.01f, $"child {i}: expected {e}, got {actual}");
        }
    }

    /// <summary>
    /// A flexW of -1 gives the child no claim on spare width: in the flexible row case the
    /// neighbours keep their 50 and 70 while the child given 1 grows.
    /// </summary>
    private static RectTransform Child(RectTransform parent, float prefW, float prefH, float flexW = -1)
    {
        var go = new GameObject("c", rect: true, parent);
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        return go.RectTransform!;
    }

    /// <summary>
    /// Rows hold the kind, forced expansion, alignment, whether the middle child is flexible, and
    /// the placements. Stacked children take 50 + 60 + 70 plus two gaps of 5, 190 in all, out of
    /// the 260 left inside the padding. The spare 70 is halved for the centred case, so the first
    /// top is 20 + 35 = 55, or split in three when expansion is forced, so the first height is 50 +
    /// 23.333. In a row, 380 - 190 leaves 190: the lower right case starts at 10 + 190 = 200, and
    /// the flexible child becomes 60 + 190 = 250.
    /// </summary>
    public static TheoryData<string, bool, TextAnchor, bool, float[][]> RowAndColumnCases => new()
    {
        // vertical: padding l10 r10 t20 b20, spacing 5, children preferring 100 wide and 50/60/70 high
        { "v", false, TextAnchor.UpperLeft, false, [[10, 20, 100, 50], [10, 75, 100, 60], [10, 140, 100, 70]] },
        { "v", false, TextAnchor.MiddleCenter, false, [[150, 55, 100, 50], [150, 110, 100, 60], [150, 175, 100, 70]] },
        // forced expansion spreads the 70 spare units over three children and fills the width
        { "v", true, TextAnchor.UpperLeft, false, [[10, 20, 380, 73.333f], [10, 98.333f, 380, 83.333f], [10, 186.667f, 380, 93.333f]] },
        // horizontal: children preferring 50/60/70 wide and 40 high, aligned to the lower right
        { "h", false, TextAnchor.LowerRight, false, [[200, 240, 50, 40], [255, 240, 60, 40], [320, 240, 70, 40]] },
        // the one flexible child takes all the spare width
        { "h", false, TextAnchor.UpperLeft, true, [[10, 20, 50, 40], [65, 20, 250, 40], [320, 20, 70, 40]] },
    };

    [Theory]
    [MemberData(nameof(RowAndColumnCases))]
    public void RowsAndColumnsPlaceChildrenWithPaddingSpacingAlignmentAndExpansion(string kind, bool forceExpand,
        TextAnchor alignment, bool middleFlexible, float[][] expected)
    {
        var parent = Parent();
        // Held as the shared base type so that one block of settings serves both directions.
        HorizontalOrVerticalLayoutGroup group = kind == "v"
            ? parent.GameObject.AddComponent<VerticalLayoutGroup>()
            : parent.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        // Set in both directions even when false, so that a case does not depend on the group's
        // defaults.
        group.ChildForceExpandWidth = forceExpand;
        group.ChildForceExpandHeight = forceExpand;
        if (kind == "v")
        {
            Child(parent, 100, 50);
            Child(parent, 100, 60);
            Child(parent, 100, 70);
        }
        else
        {
            Child(parent, 50, 40);
            Child(parent, 60, 40, middleFlexible ? 1 : -1);
            Child(parent, 70, 40);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        AssertPlacements(parent, expected);
    }

    [Fact]
    public void AGroupThatDoesNotControlSizesOnlyPlacesChildren()
    {
        var parent = Parent();
        var group = parent.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        // With size control off, the group has to take the 50, 60 and 70 from each child's own
        // SizeDelta. Expansion is off as well, so lefts are just running sums: 10, then 10 + 50 +
        // 5 = 65, then 65 + 60 + 5 = 130.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        foreach (var w in new[] { 50f, 60f, 70f })
            new GameObject("c", rect: true, parent).RectTransform!.SizeDelta = new Vector2(w, 30);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        AssertPlacements(parent, [[10, 20, 50, 30], [65, 20, 60, 30], [130, 20, 70, 30]]);
    }

    /// <summary>
    /// Flexible fits three columns, since 3 * 100 + 2 * 10 = 320 while a fourth would need 430. Two
    /// fixed columns are 210 wide, so centring starts them at (400 - 210) / 2 = 95. The LowerRight
    /// corner changes only the filling order: the 210x160 block stays at the upper left and its
    /// first child takes the cell at (110, 110). The vertical axis fills a column of two before
    /// moving right.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Constraint, GridLayoutGroup.Corner, GridLayoutGroup.GridAxis, TextAnchor, float[][]> GridCases => new()
    {
        // cells 100x50, spacing 10x5, five children in a 400x300 rectangle
        { GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.GridAxis.Horizontal, TextAnchor.UpperLeft,
            [[0, 0, 100, 50], [110, 0, 100, 50], [220, 0, 100, 50], [0, 55, 100, 50], [110, 55, 100, 50]] },
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.GridAxis.Horizontal, TextAnchor.UpperCenter,
            [[95, 0, 100, 50], [205, 0, 100, 50], [95, 55, 100, 50], [205, 55, 100, 50], [95, 110, 100, 50]] },
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.GridAxis.Horizontal, TextAnchor.UpperLeft,
            [[110, 110, 100, 50], [0, 110, 100, 50], [110, 55, 100, 50], [0, 55, 100, 50], [110, 0, 100, 50]] },
        { GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.GridAxis.Vertical, TextAnchor.UpperLeft,
            [[0, 0, 100, 50], [0, 55, 100, 50], [110, 0, 100, 50], [110, 55, 100, 50], [220, 0, 100, 50]] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridsFillCellsFromTheirCornerWithinTheirConstraint(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner,
        GridLayoutGroup.GridAxis axis, TextAnchor alignment, float[][] expected)
    {
        var parent = Parent();
        var grid = parent.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintMode = constraint;
        // Set for the Flexible case too, where the expected three columns show that the count has
        // no effect.
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        // Five children leave the last row or column incomplete with a count of two, which shows
        // where the odd cell goes. They carry no sizes of their own; CellSize decides.
        for (var i = 0; i < 5; i++)
            new GameObject($"cell{i}", rect: true, parent);
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        AssertPlacements(parent, expected);
    }

    [Fact]
    public void AFitterSizesItsGroupToThePreferredTotalBeforeTheGroupPlacesChildren()
    {
        var parent = Parent();
        var group = parent.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var fitter = parent.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(parent, 100, 50);
        Child(parent, 100, 60);
        // Tall enough to be noticed: if it were counted, the fitted height would be 155 + 5 + 500
        // = 660.
        var ignored = Child(parent, 100, 500);
        ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        // 20 + 50 + 5 + 60 + 20
        Assert.Equal(155, parent.Rect.Height, 3);
        Assert.Equal(20, Placement(parent, (RectTransform)parent.GetChild(0)).Y, 3);
        // The first child's top plus its height and the spacing, 20 + 50 + 5; the ignored child
        // shifts nothing.
        Assert.Equal(75, Placement(parent, (RectTransform)parent.GetChild(1)).Y, 3);
    }

    [Fact]
    public void ChangesAreLaidOutByTheNextCanvasRebuildWithoutAForcedCall()
    {
        var parent = Parent();
        var group = parent.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Forced expansion would share out the spare width and hide the sums below: with children
        // of 50 and 60 in 400, each would gain 145 and the second would start at 195 instead of
        // 50.
        group.ChildForceExpandWidth = false;
        Child(parent, 50, 40);
        _runner.Frame();
        Assert.Equal(0, Placement(parent, (RectTransform)parent.GetChild(0)).X, 3);

        // a new child, then a changed spacing: each is picked up by the frame's rebuild
        Child(parent, 60, 40);
        _runner.Frame();
        Assert.Equal(50, Placement(parent, (RectTransform)parent.GetChild(1)).X, 3);
        group.Spacing = 7;
        _runner.Frame();
        Assert.Equal(57, Placement(parent, (RectTransform)parent.GetChild(1)).X, 3);

        // a nested group's change relayouts from the outer root
        var inner = new GameObject("inner", rect: true, parent).AddComponent<VerticalLayoutGroup>();
        Child(inner.RectTransform, 30, 30);
        _runner.Frame();
        // Two earlier children and two gaps come first: 50 + 7 + 60 + 7.
        Assert.Equal(124, Placement(parent, inner.RectTransform).X, 3);
    }

    [Theory]
    [InlineData("reordered")]
    [InlineData("moved away")]
    [InlineData("switched off")]
    public void AChangedListOfChildrenIsLaidOutByTheNextRebuild(string change)
    {
        var parent = Parent();
        var group = parent.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        // plain rectangles: nothing on them tells the layout that they changed
        var a = new GameObject("a", rect: true, parent).RectTransform!;
        a.SizeDelta = new Vector2(100, 50);
        var b = new GameObject("b", rect: true, parent).RectTransform!;
        b.SizeDelta = new Vector2(100, 60);
        // Settles the first layout, so that the positions read after the next frame can only come
        // from the change made in between.
        _runner.Frame();
        Assert.Equal(50, Placement(parent, b).Y, 3);

        switch (change)
        {
            case "reordered":
                b.SetAsFirstSibling();
                break;
            case "moved away":
                a.SetParent(null);
                break;
            // Stands for "switched off": an inactive child keeps its place in the hierarchy but
            // must give up its space in the column.
            default:
                a.GameObject.SetActive(false);
                break;
        }
        _runner.Frame();
        // In all three cases nothing is left ahead of b, so it moves from 50 to the top. Only the
        // reordered case still has a in the column, at b's height of 60.
        Assert.Equal(0, Placement(parent, b).Y, 3);
        if (change == "reordered")
            Assert.Equal(60, Placement(parent, a).Y, 3);
    }

    /// <summary>
    /// Reports fixed sizes and counts both calculation calls in one field, so a total of 2 stands
    /// for one horizontal and one vertical pass in a single rebuild.
    /// </summary>
    private sealed class CountingElement : UIBehaviour, ILayoutElement
    {
        public int Calculations;

        public void CalculateLayoutInputHorizontal() => Calculations++;
        public void CalculateLayoutInputVertical() => Calculations++;
        public float MinWidth => -1;
        public float PreferredWidth => 80;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => 30;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 1;
    }

    [Fact]
    public void AnElementWithCalculationStepsOfItsOwnIsAskedToCalculateOnEachAxis()
    {
        var parent = Parent();
        var group = parent.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var element = new GameObject("e", rect: true, parent).AddComponent<CountingElement>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(2, element.Calculations);
        // W is the height, so this shows that PreferredHeight was used as well as the calculation
        // calls being made.
        Assert.Equal(30, Placement(parent, element.RectTransform).W, 3);
    }
}
