/*
 * Checks the arithmetic between the engine's coordinates, where y runs up from the bottom, and the
 * window library's, where y runs down from the top. The cases cover texture ranges, quad
 * destinations, clip boxes and the cutting of quads to a box, with expected numbers small enough
 * to work out by hand. DestRect and ClipTo take rectangles by reference, so the tests look at what
 * those hold after the call as well as at the result. The last test checks the key table.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;
using Raylib_cs;

namespace Orvanta.Engine.Raylib.Tests;

public sealed class RaylibGeometryTests
{
    [Theory]
    // uv range -> source rectangle of a 200x100 texture stored top row first
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 200f, 100f)]
    [InlineData(0f, 0f, 0.25f, 1f, 0f, 0f, 50f, 100f)]
    // the bottom half in v (rows from the bottom) is the lower half of the stored image
    [InlineData(0f, 0f, 1f, 0.5f, 0f, 50f, 200f, 50f)]
    [InlineData(0.5f, 0.75f, 1f, 1f, 100f, 0f, 100f, 25f)]
    public void UvRangesBecomeSourceRectanglesOfTheTopDownUpload(float u0, float v0, float u1, float v1, float x, float y, float w, float h)
    {
        // The top edge is (1 - v1) times the height: v from 0 to 0.5 starts at row 50, and v from
        // 0.75 to 1 starts at row 0 and is 25 rows high.
        var r = RaylibGeometry.SourceRect(new Vector2(u0, v0), new Vector2(u1, v1), 200, 100);
        Assert.Equal(new Rectangle(x, y, w, h), r);
    }

    [Fact]
    public void QuadsInYUpPixelsBecomeYDownDestinationsAndMirroredQuadsFlipTheSource()
    {
        var quad = Quad.FromRect(new Rect(10, 20, 100, 50), Vector2.Zero, Vector2.One);
        var source = new Rectangle(0, 0, 8, 8);
        Assert.Equal(new Rectangle(10, 720 - 70, 100, 50), RaylibGeometry.DestRect(quad, 720, ref source));
        Assert.Equal(new Rectangle(0, 0, 8, 8), source);

        // Swapping the left and right corners while the texture range stays put makes a mirrored
        // quad. Its destination is unchanged, and the flip shows only as a negative source width.
        var mirrored = quad;
        (mirrored.BottomLeft, mirrored.BottomRight) = (quad.BottomRight, quad.BottomLeft);
        (mirrored.TopLeft, mirrored.TopRight) = (quad.TopRight, quad.TopLeft);
        Assert.Equal(new Rectangle(10, 650, 100, 50), RaylibGeometry.DestRect(mirrored, 720, ref source));
        Assert.Equal(-8, source.Width);
    }

    [Fact]
    public void ClipRectanglesBecomeScissorBoxesRoundedOutwardAndNestedClipsIntersect()
    {
        // Each edge is rounded away from the middle. Across, 10.2 to 110.7 becomes 10 to 111, a
        // width of 101; down, 650.3 to 700.5 becomes 650 to 701, a height of 51.
        Assert.Equal((10, 650, 101, 51), RaylibGeometry.Scissor(new Rect(10.2f, 19.5f, 100.5f, 50.2f), 720));
        var inner = RaylibGeometry.Intersect(new Rect(0, 0, 100, 100), new Rect(50, 80, 100, 100));
        Assert.Equal(new Rect(50, 80, 50, 20), inner);
        var none = RaylibGeometry.Intersect(new Rect(0, 0, 10, 10), new Rect(20, 20, 5, 5));
        Assert.Equal(0, none.Width * none.Height);
    }

    [Theory]
    // a 100 x 50 destination at (10, 20) showing a 200 x 100 source at (0, 0), cut to a box (x, y, w, h)
    // -> what is left of the destination and the source, or nothing
    [InlineData(0, 0, 160, 120, 10f, 20f, 100f, 50f, 0f, 0f, 200f, 100f)]
    [InlineData(60, 0, 100, 120, 60f, 20f, 50f, 50f, 100f, 0f, 100f, 100f)]
    [InlineData(0, 30, 35, 20, 10f, 30f, 25f, 20f, 0f, 20f, 50f, 40f)]
    [InlineData(110, 0, 40, 120, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0, 70, 160, 10, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void StraightQuadsAreCutToTheScissorBoxWithTheirSourceInProportion(int bx, int by, int bw, int bh,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var dest = new Rectangle(10, 20, 100, 50);
        var source = new Rectangle(0, 0, 200, 100);
        // The source has two texels per destination pixel, so a box starting at x = 60 cuts 50
        // pixels and 100 texels off the left. Boxes starting at x = 110 or y = 70 only touch the
        // destination's far edge, which counts as nothing left.
        var left = RaylibGeometry.ClipTo((bx, by, bw, bh), ref source, ref dest);
        Assert.Equal(w > 0, left);
        if (left)
        {
            Assert.Equal(new Rectangle(x, y, w, h), dest);
            Assert.Equal(new Rectangle(sx, sy, sw, sh), source);
        }
    }

    [Fact]
    public void EveryEngineKeyMapsToOneWindowKey()
    {
        var keys = RaylibInputKeys.Map;
        // A key listed twice on either side would make the distinct count fall short of the
        // table's length.
        Assert.Equal(keys.Length, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(keys.Length, keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains((KeyCode.A, KeyboardKey.A), keys);
        Assert.Contains((KeyCode.Z, KeyboardKey.Z), keys);
        Assert.Contains((KeyCode.Alpha9, KeyboardKey.Nine), keys);
        Assert.Contains((KeyCode.Return, KeyboardKey.Enter), keys);
        Assert.Contains((KeyCode.KeypadEnter, KeyboardKey.KpEnter), keys);
    }
}
