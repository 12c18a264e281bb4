/*
 * Checks TextureAtlas from the outside, mostly by placing pictures until TryPlace refuses and
 * looking at what came back. The tests cover places that neither overlap nor leave the texture,
 * growth from a low starting height, how densely the rows are used, and the texels WithBorder puts
 * round a picture. Clear and Grow both raise Generation and free the room taken so far, so a
 * position only holds for the generation it was handed out in.
 */
namespace Orvanta.Engine.Raylib.Tests;

public sealed class TextureAtlasTests
{
    [Fact]
    public void PicturesArePlacedApartWithTheirBordersInsideTheAtlasUntilItIsFull()
    {
        var atlas = new TextureAtlas(256, 100);
        var placed = new List<(int X0, int Y0, int X1, int Y1)>();
        // The fixed seed gives the same run of sizes each time, so a failure can be repeated.
        var random = new Random(7);
        while (true)
        {
            var (w, h) = (random.Next(1, 101), random.Next(1, 101));
            if (!atlas.TryPlace(w, h, out var x, out var y))
                break;
            var b = TextureAtlas.Border;
            // The box is the picture with its border, its far edges exclusive. The strict
            // comparisons below therefore let two boxes touch but not share a texel.
            var box = (x - b, y - b, x + w + b, y + h + b);
            Assert.True(box.Item1 >= 0 && box.Item2 >= 0 && box.Item3 <= 256 && box.Item4 <= 256, $"{box} leaves the atlas");
            Assert.DoesNotContain(placed, p => p.X0 < box.Item3 && box.Item1 < p.X1 && p.Y0 < box.Item4 && box.Item2 < p.Y1);
            placed.Add(box);
        }
        Assert.True(placed.Count >= 6, $"only {placed.Count} pictures fit");
        // too big for it at all, and room again once emptied
        Assert.False(atlas.TryPlace(101, 10, out _, out _));
        var generation = atlas.Generation;
        atlas.Clear();
        Assert.Equal(generation + 1, atlas.Generation);
        Assert.True(atlas.TryPlace(100, 100, out var x0, out var y0));
        Assert.Equal((TextureAtlas.Border, TextureAtlas.Border), (x0, y0));
    }

    [Fact]
    public void AnAtlasThatStartsLowGrowsToItsFullHeightAndTakesAsMuchAsOneMadeFull()
    {
        static int Fill(TextureAtlas atlas)
        {
            var placed = 0;
            while (atlas.TryPlace(60, 60, out _, out _))
                placed++;
            return placed;
        }
        var full = Fill(new TextureAtlas(256, 100));
        var low = new TextureAtlas(256, 100, initialHeight: 64);
        Assert.Equal(64, low.Height);
        var first = Fill(low);
        // The low atlas has to run full before it grows: something fits in 64 rows, but less than
        // in 256.
        Assert.InRange(first, 1, full - 1);
        var generation = low.Generation;
        while (low.CanGrow)
            low.Grow();
        // grown, its places are forgotten and it holds what a full-height one holds
        Assert.Equal((256, generation + 2), (low.Height, low.Generation));
        Assert.Equal(full, Fill(low));
    }

    [Fact]
    public void PicturesOfManyHeightsFillTheRowsTheyUse()
    {
        // the machine screen's pictures: reel symbols, the frame, buttons, bars and thin edges
        (int W, int H, int Count)[] screen = [(255, 180, 8), (480, 270, 1), (260, 150, 1), (300, 90, 1), (120, 120, 1), (60, 80, 1), (8, 120, 1), (60, 8, 1), (8, 24, 1)];
        var atlas = new TextureAtlas(2048, 512, initialHeight: 512);
        // Borders count as used area because they take up room too. The sum must reach 60 percent
        // of the texels in the rows up to Top; multiplying by 6 before dividing by 10 keeps the
        // integer arithmetic from losing the ratio.
        var area = 0;
        foreach (var (w, h, count) in screen)
        {
            for (var i = 0; i < count; i++)
            {
                Assert.True(atlas.TryPlace(w, h, out _, out _), $"no room for {w}x{h} in {atlas.Height} rows");
                area += (w + 2 * TextureAtlas.Border) * (h + 2 * TextureAtlas.Border);
            }
        }
        // what the rows up to the top hold is mostly pictures
        Assert.True(area >= atlas.Top * 2048 * 6 / 10, $"{area} texels of pictures in {atlas.Top} rows");
    }

    [Fact]
    public void ABorderRepeatsThePictureFromItsOppositeEdges()
    {
        // 3 x 2 texels, each byte its own index, so every texel of the border names where it came from
        const int w = 3, h = 2;
        var picture = new byte[w * h * 4];
        for (var i = 0; i < picture.Length; i++)
            picture[i] = (byte)(i / 4);
        var atlas = new TextureAtlas(64, 32);
        var bordered = atlas.WithBorder(picture, w, h).ToArray();
        var b = TextureAtlas.Border;
        var width = w + 2 * b;
        Assert.Equal(width * (h + 2 * b) * 4, bordered.Length);
        for (var y = -b; y < h + b; y++)
        {
            for (var x = -b; x < w + b; x++)
            {
                // C# keeps the sign of a remainder, so the size is added and the remainder taken
                // again. For x = -1 and w = 3 that is -1, then 2, the last column; texel (-1, -1)
                // therefore expects 1 * 3 + 2 = 5.
                var expected = (((y % h) + h) % h) * w + ((x % w) + w) % w;
                var at = ((y + b) * width + x + b) * 4;
                Assert.True(bordered.AsSpan(at, 4).ToArray().All(v => v == expected), $"texel ({x}, {y}) is not the picture's ({expected})");
            }
        }
    }
}
