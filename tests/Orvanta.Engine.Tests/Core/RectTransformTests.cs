/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a local
 * rectangle and world corners, and how scale and rotation pass from parent to child. Each test
 * places a child under the 400x200 parent from Parent(), sets the inputs, and compares the results
 * with values worked out by hand. Comparisons allow a small tolerance, and AssertNear is shared
 * with the scene tests.
 */
using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>A 400x200 parent whose pivot sits at its centre, placed at the world origin.</summary>
    private static RectTransform Parent()
    {
        var parent = new GameObject("parent", rect: true).RectTransform!;
        // There is no parent rectangle to stretch over, so the size delta is the whole size and
        // the rectangle spans (-200, -100) to (200, 100).
        parent.SizeDelta = new Vector2(400, 200);
        return parent;
    }

    /// <summary>
    /// Worked from a parent spanning (-200, -100) to (200, 100). In the second case the anchor is
    /// the bottom left corner, so the pivot lands on (-200 + 10, -100 + 20) = (-190, -80) and a
    /// size of 100x50 ends at (-90, -30). Where the anchors are apart, the size delta is added to
    /// the span between them: 400 - 20 = 380 wide. For the top edge, 100 - 5 = 95 is the top and 95
    /// - 60 = 35 the bottom.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> local rect, world min corner, world max corner
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(-50, -25, 100, 50), new(-50, -25), new(50, 25) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new(0, 0, 100, 50), new(-190, -80), new(-90, -30) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(30, 40), new(-30, -40, 30, 40), new(170, 60), new(200, 100) },
        // stretched over the whole parent with a 10 unit margin on every side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(-190, -90, 380, 180), new(-190, -90), new(190, 90) },
        // stretched horizontally, fixed height, top edge
        { new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -5), new(0, 60), new(-200, -60, 400, 60), new(-200, 35), new(200, 95) },
        // pivot at the bottom left, anchored in the centre, moved
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-20, 30), new(80, 10), new(0, 0, 80, 10), new(-20, 30), new(60, 40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectanglesAndWorldCornersFollowAnchorsPivotAndSize(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 worldMin, Vector2 worldMax)
    {
        var parent = Parent();
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        AssertRect(expectedRect, child.Rect);
        // Corners run from bottom left to top left, top right and bottom right, so the two
        // expected corners are enough to give all four.
        var corners = child.GetWorldCorners();
        AssertNear(new Vector3(worldMin, 0), corners[0]);
        AssertNear(new Vector3(worldMin.X, worldMax.Y, 0), corners[1]);
        AssertNear(new Vector3(worldMax, 0), corners[2]);
        AssertNear(new Vector3(worldMax.X, worldMin.Y, 0), corners[3]);
    }

    [Fact]
    public void ChildRectFollowsParentResizeAndMove()
    {
        var parent = Parent();
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        _ = child.GetWorldCorners(); // fill the caches, which must go stale below

        // Only the parent is touched from here on, so the child's corners can change only if the
        // parent's changes reach it.
        parent.SizeDelta = new Vector2(600, 300);
        parent.AnchoredPosition = new Vector2(1000, 0);
        var corners = child.GetWorldCorners();
        // Fully stretched, the child equals the parent: 600 wide around x = 1000 gives 700 to
        // 1300, and 300 high around 0 gives -150 to 150.
        AssertNear(new Vector3(700, -150, 0), corners[0]);
        AssertNear(new Vector3(1300, 150, 0), corners[2]);
    }

    [Theory]
    [InlineData(Axis.Horizontal, 0f, 1f, 250f, -150f)] // stretched: size delta is what the anchors do not cover
    [InlineData(Axis.Horizontal, 0.5f, 0.5f, 250f, 250f)]
    [InlineData(Axis.Vertical, 0.25f, 0.75f, 250f, 150f)]
    public void SetSizeWithCurrentAnchorsKeepsAnchors(Axis axis, float aMin, float aMax, float size, float expectedDelta)
    {
        var parent = Parent();
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.AnchorMin = new Vector2(aMin, aMin);
        child.AnchorMax = new Vector2(aMax, aMax);
        // The size delta becomes the wanted size less the span between the anchors. Across 0 to 1
        // of 400 that is 250 - 400 = -150; across 0.25 to 0.75 of 200 it is 250 - 100 = 150; with
        // equal anchors it is the size itself.
        child.SetSizeWithCurrentAnchors(axis, size);

        // The axis doubles as a component index, with 0 for X and width.
        var i = (int)axis;
        Assert.Equal(expectedDelta, i == 0 ? child.SizeDelta.X : child.SizeDelta.Y, 3);
        Assert.Equal(size, i == 0 ? child.Rect.Width : child.Rect.Height, 3);
        Assert.Equal(new Vector2(aMin, aMin), child.AnchorMin);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionAgree()
    {
        var parent = Parent();
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.LocalPosition = new Vector3(150, -50, 0);
        // The anchor (1, 0) is the parent's bottom right corner at (200, -100), and the anchored
        // position is measured from there: (150 - 200, -50 + 100) = (-50, 50).
        AssertNear(new Vector3(-50, 50, 0), new Vector3(child.AnchoredPosition, 0));
    }

    [Fact]
    public void ScaledAndRotatedParentsCarryIntoTheWorldMatrix()
    {
        var parent = Parent();
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.AnchoredPosition = new Vector2(10, 0);
        // The offset (10, 0) is first doubled to (20, 0) and then turned by 90 degrees to (0, 20).
        AssertNear(new Vector3(0, 20, 0), child.Position);
        AssertNear(new Vector3(0, 0, 90), parent.LocalEulerAngles);
    }

    [Fact]
    public void WorldEulerAnglesComposeWithTheParentAndSetTheWorldRotation()
    {
        var parent = Parent();
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = new GameObject("child", rect: true, parent).RectTransform!;
        child.LocalEulerAngles = new Vector3(0, 0, 45);
        AssertNear(new Vector3(0, 0, 75), child.EulerAngles);

        child.EulerAngles = new Vector3(0, 0, 10);
        // World 10 under a parent turned by 30 needs a local turn of -20, which reads back as 340.
        AssertNear(new Vector3(0, 0, 340), child.LocalEulerAngles);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// Compares by distance, since rotations and matrix products leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
