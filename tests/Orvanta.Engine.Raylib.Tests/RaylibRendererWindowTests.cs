using System.Numerics;
using System.Runtime.InteropServices;
using Orvanta.Engine;
using Orvanta.Engine.Raylib;

namespace Orvanta.Engine.Raylib.Tests;

/// <summary>The renderer in a real window: pictures are read back from its own screenshots.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class RaylibRendererWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-raylib-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Runs a test with a renderer in a 160 x 120 window of its own, closed afterwards.</summary>
    private void InWindow(string title, Action<RaylibRenderer> test)
    {
        // the window library reads the display from the native environment
        Assert.Equal(0, SetEnv("DISPLAY", display.Display, 1));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(160, 120, title);
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window on " + display.Display);
        try
        {
            using var renderer = new RaylibRenderer();
            test(renderer);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private Texture2D Frame(RaylibRenderer renderer, string name, Action draw) => Frame(renderer, name, Color.Black, draw);

    private Texture2D Frame(RaylibRenderer renderer, string name, Color background, Action draw)
    {
        var path = Path.Combine(_dir, name + ".png");
        renderer.RequestScreenshot(path);
        renderer.BeginFrame(background);
        draw();
        renderer.EndFrame();
        return Texture2D.Decode(File.ReadAllBytes(path), name) ?? throw new InvalidOperationException("no screenshot");
    }

    /// <summary>The largest difference of a colour channel between two pixels.</summary>
    private static int Worst(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>The largest difference of a colour channel between two pictures of the window.</summary>
    private static int WorstDifference(Texture2D first, Texture2D second)
    {
        var worst = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
                worst = Math.Max(worst, Worst(first.GetPixel32(x, y), second.GetPixel32(x, y)));
        }
        return worst;
    }

    private static void Fill(Texture2D texture, Color32 color)
    {
        texture.Pixels.Fill(color);
        texture.Apply();
    }

    [Fact]
    public void TexturesUploadAgainAfterPixelWritesAndClipsLimitDrawing() => InWindow("renderer test", renderer =>
    {
        var texture = new Texture2D(4, 4, "paint");
        Fill(texture, new Color32(255, 0, 0));
        var left = Quad.FromRect(new Rect(0, 0, 80, 120), Vector2.Zero, Vector2.One);

        var red = Frame(renderer, "red", () => renderer.DrawQuad(texture, left, new Color32(255, 255, 255), BlendMode.Alpha));
        Assert.Equal(new Color32(255, 0, 0), red.GetPixel32(40, 60));
        Assert.Equal(new Color32(0, 0, 0), red.GetPixel32(120, 60));

        // a paint stroke: pixels written and applied show in the next frame
        Fill(texture, new Color32(0, 255, 0));
        var green = Frame(renderer, "green", () => renderer.DrawQuad(texture, left, new Color32(255, 255, 255), BlendMode.Alpha));
        Assert.Equal(new Color32(0, 255, 0), green.GetPixel32(40, 60));

        // the lower half clipped: a quad over the whole window shows only there
        var whole = Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One);
        var clipped = Frame(renderer, "clipped", () =>
        {
            renderer.PushClip(new Rect(0, 0, 160, 60));
            renderer.DrawQuad(null, whole, new Color32(255, 255, 255), BlendMode.Alpha);
            renderer.PopClip();
        });
        Assert.Equal(new Color32(255, 255, 255), clipped.GetPixel32(80, 30));
        Assert.Equal(new Color32(0, 0, 0), clipped.GetPixel32(80, 90));
    });

    [Fact]
    public void AScreenMendedInsideLimitsInTheLayerAndOverItsCopyLooksAsTheSameScreenDrawnDirectly() => InWindow("layer test", renderer =>
    {
        var texture = new Texture2D(4, 4, "paint");
        Fill(texture, new Color32(40, 180, 220, 200));
        var background = new Color(0.1f, 0.05f, 0.2f);
        // see-through and additive quads, a clip across the limits, a text over it all; the
        // second screen moves the tinted quad and the text
        Action[] Screen(float shift) =>
        [
            () => renderer.DrawQuad(texture, Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One), new Color32(255, 255, 255), BlendMode.Alpha),
            () => renderer.DrawQuad(null, Quad.FromRect(new Rect(20 + shift, 10, 100, 70), Vector2.Zero, Vector2.One), new Color32(250, 120, 30, 120), BlendMode.Alpha),
            () => renderer.PushClip(new Rect(30.4f, 20.6f, 90, 80)),
            () => renderer.DrawQuad(null, Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One), new Color32(30, 90, 250, 90), BlendMode.Additive),
            () => renderer.DrawQuad(texture, Quad.FromRect(new Rect(50 - shift, 40, 100, 70), Vector2.Zero, Vector2.One), new Color32(255, 255, 255, 160), BlendMode.Alpha),
            () => renderer.PopClip(),
            () => renderer.DrawText(null, "Orvanta".Select(c => (int)c).ToArray(), new Vector2(10 + shift, 110), 24, new Color32(255, 240, 200, 230)),
        ];
        void Draw(Action[] calls)
        {
            foreach (var call in calls)
                call();
        }
        var before = Screen(0);
        var after = Screen(17);
        var first = Frame(renderer, "before", background, () => Draw(before));
        var second = Frame(renderer, "after", background, () => Draw(after));

        // the first screen kept, then mended to the second in one box of the layer and in
        // another over its copy; elsewhere it is still the first
        var inLayer = new PixelBox(20, 30, 90, 112);
        var overCopy = new PixelBox(95, 0, 150, 60);
        // the copy leaves out what is drawn again over it, in parts around it
        PixelBox[] copied = [new(0, 0, 160, overCopy.YMin), new(0, overCopy.YMax, 160, 120), new(0, 0, overCopy.XMin, overCopy.YMax), new(overCopy.XMax, 0, 160, overCopy.YMax)];
        Assert.True(renderer.BeginLayer(clearFirst: true, background));
        Draw(before);
        renderer.EndLayer();
        Assert.True(renderer.BeginLayer(clearFirst: false, background));
        renderer.Limit(inLayer, clearFirst: true, background);
        Draw(after);
        renderer.EndLayer();
        var mended = Frame(renderer, "mended", background, () =>
        {
            renderer.DrawLayer(copied);
            renderer.Limit(overCopy, clearFirst: true, background);
            Draw(after);
        });

        int worst = 0, changed = 0;
        for (var y = 0; y < 120; y++)
        {
            for (var x = 0; x < 160; x++)
            {
                var inside = new PixelBox(x, y, x + 1, y + 1);
                var expected = inLayer.Contains(inside) || overCopy.Contains(inside) ? second : first;
                worst = Math.Max(worst, Worst(expected.GetPixel32(x, y), mended.GetPixel32(x, y)));
                changed += first.GetPixel32(x, y) != second.GetPixel32(x, y) ? 1 : 0;
            }
        }
        // blending into the layer rounds as blending into the window does, within one step
        Assert.True(worst <= 1, $"a pixel differs by {worst}");
        Assert.True(changed > 2000, $"only {changed} pixels differ between the two screens");

        // a window of another size lets the layer go: the layer must be drawn anew
        var stamp = renderer.LayerStamp;
        Raylib_cs.Raylib.SetWindowSize(200, 150);
        for (var i = 0; i < 5 && Raylib_cs.Raylib.GetScreenWidth() != 200; i++)
            Frame(renderer, "resized", background, () => { });
        Assert.NotEqual(stamp, renderer.LayerStamp);
        Assert.False(renderer.BeginLayer(clearFirst: false, background));
    });

    [Fact]
    public void OpaqueQuadsReplaceThePixelsUnderThemAndEverythingElseStillBlends() => InWindow("opaque test", renderer =>
    {
        var opaque = new Texture2D(4, 4, "opaque");
        Fill(opaque, new Color32(0, 0, 255));
        // its right half fully transparent: the picture is not opaque and must blend
        var holed = new Texture2D(8, 1, "holed");
        for (var x = 0; x < 8; x++)
            holed.SetPixel32(x, 0, new Color32(0, 255, 0, (byte)(x < 4 ? 255 : 0)));
        holed.Apply();
        var white = new Color32(255, 255, 255);

        var frame = Frame(renderer, "opaque", new Color(1, 0, 0, 1), () =>
        {
            renderer.DrawQuad(opaque, Quad.FromRect(new Rect(0, 0, 40, 120), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
            // drawn after an opaque quad: blending is back on for a translucent tint and for a
            // picture with transparent texels
            renderer.DrawQuad(opaque, Quad.FromRect(new Rect(40, 0, 40, 120), Vector2.Zero, Vector2.One), new Color32(255, 255, 255, 128), BlendMode.Alpha);
            renderer.DrawQuad(holed, Quad.FromRect(new Rect(80, 0, 80, 60), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
            renderer.DrawQuad(null, Quad.FromRect(new Rect(80, 60, 80, 60), Vector2.Zero, Vector2.One), new Color32(0, 0, 0), BlendMode.Alpha);
            renderer.DrawQuad(null, Quad.FromRect(new Rect(120, 60, 40, 60), Vector2.Zero, Vector2.One), new Color32(255, 255, 255, 128), BlendMode.Alpha);
        });

        Assert.Equal(new Color32(0, 0, 255), frame.GetPixel32(20, 60));
        var mixed = frame.GetPixel32(60, 60);
        Assert.True(Math.Abs(mixed.R - 127) <= 2 && Math.Abs(mixed.B - 128) <= 2 && mixed.G == 0, $"a translucent quad gave {mixed}");
        // the holed picture is green on the left and lets the red through on the right
        Assert.Equal(new Color32(0, 255, 0), frame.GetPixel32(100, 30));
        Assert.Equal(new Color32(255, 0, 0), frame.GetPixel32(150, 30));
        Assert.Equal(new Color32(0, 0, 0), frame.GetPixel32(100, 90));
        var grey = frame.GetPixel32(140, 90);
        Assert.True(Math.Abs(grey.R - 128) <= 2 && grey.R == grey.G && grey.G == grey.B, $"a translucent white over black gave {grey}");
    });

    [Fact]
    public void PicturesDrawnWhileTheAtlasGrowsInTheMiddleOfAFrameLookAsDrawnFromTexturesOfTheirOwn() => InWindow("atlas growth test", renderer =>
    {
        // more pictures than its first rows hold, each a colour of its own, in a grid of cells,
        // drawn from the atlas itself rather than from shrunk copies
        renderer.DrawsShrunkCopies = false;
        var pictures = new Texture2D[40];
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = new Texture2D(300, 200, "p" + i);
            Fill(pictures[i], new Color32((byte)(i * 6), (byte)(250 - i * 5), (byte)(i * 37 % 256)));
        }
        void Draw(RaylibRenderer r)
        {
            for (var i = 0; i < pictures.Length; i++)
                r.DrawQuad(pictures[i], Quad.FromRect(new Rect(i % 8 * 20, i / 8 * 24, 18, 22), Vector2.Zero, Vector2.One), new Color32(255, 255, 255), BlendMode.Alpha);
        }
        var grown = Frame(renderer, "grown", () => Draw(renderer));
        Assert.True(renderer.InAtlas(pictures[0]) && renderer.InAtlas(pictures[^1]), "the pictures are not in the atlas");
        // drawn again, all of them are found where the grown atlas put them
        var again = Frame(renderer, "again", () => Draw(renderer));
        using var own = new RaylibRenderer { UsesAtlas = false, DrawsShrunkCopies = false };
        var alone = Frame(own, "alone", () => Draw(own));
        Assert.True(WorstDifference(grown, alone) <= 2, $"a pixel differs by {WorstDifference(grown, alone)}");
        Assert.True(WorstDifference(again, alone) <= 2, $"a pixel differs by {WorstDifference(again, alone)}");
    });

    [Fact]
    public void PicturesDrawnFromTheSharedAtlasLookAsDrawnFromTexturesOfTheirOwn() => InWindow("atlas test", renderer =>
    {
        // pictures whose edges differ from each other, so a filtered sample that strays past an edge
        // shows: it must find the opposite edge, as a repeating texture of its own gives
        Texture2D Picture(string name, int w, int h, int seed)
        {
            var t = new Texture2D(w, h, name);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                    t.SetPixel32(x, y, new Color32((byte)(seed + x * 40), (byte)(y * 50), (byte)(x == 0 || y == h - 1 ? 255 : 30), (byte)(x == w - 1 ? 90 : 255)));
            }
            t.Apply();
            return t;
        }
        var a = Picture("a", 6, 5, 10);
        var b = Picture("b", 3, 7, 120);
        var big = new Texture2D(RaylibRenderer.AtlasMaxSide + 1, 4, "big");
        Fill(big, new Color32(200, 90, 40));
        var white = new Color32(255, 255, 255);
        void Draw(RaylibRenderer r)
        {
            r.DrawQuad(null, Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One), new Color32(20, 40, 60), BlendMode.Alpha);
            // stretched, shrunk, a part of it, mirrored, tinted and added on
            r.DrawQuad(a, Quad.FromRect(new Rect(2.3f, 3.6f, 50, 40), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
            r.DrawQuad(b, Quad.FromRect(new Rect(55, 4, 4.5f, 9), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
            r.DrawQuad(a, Quad.FromRect(new Rect(62, 2, 40, 44), new Vector2(0.2f, 0.1f), new Vector2(0.7f, 0.9f)), white, BlendMode.Alpha);
            r.DrawQuad(b, Quad.FromRect(new Rect(150, 2, -40, 44), Vector2.Zero, Vector2.One), new Color32(255, 200, 100, 220), BlendMode.Additive);
            // turned, and repeated twice over (drawn from a texture of its own)
            var turned = new Quad
            {
                BottomLeft = new(20, 60), TopLeft = new(8, 100), TopRight = new(60, 112), BottomRight = new(72, 72),
                UvMin = Vector2.Zero, UvMax = Vector2.One,
            };
            r.DrawQuad(a, turned, white, BlendMode.Alpha);
            r.DrawQuad(b, Quad.FromRect(new Rect(80, 55, 70, 60), Vector2.Zero, new Vector2(2, 2)), white, BlendMode.Alpha);
            r.DrawQuad(big, Quad.FromRect(new Rect(0, 116, 160, 4), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
        }
        var shared = Frame(renderer, "shared", () => Draw(renderer));
        Assert.True(renderer.InAtlas(a) && renderer.InAtlas(b), "the small pictures are not in the atlas");
        Assert.False(renderer.InAtlas(big));
        using var own = new RaylibRenderer { UsesAtlas = false };
        var alone = Frame(own, "alone", () => Draw(own));
        Assert.False(own.InAtlas(a));

        var worst = WorstDifference(shared, alone);
        Assert.True(worst <= 2, $"a pixel differs by {worst}");
        Assert.NotEqual(alone.GetPixel32(25, 25), alone.GetPixel32(25, 5));

        // painted again after its first upload, a picture leaves the atlas and shows its new pixels
        Fill(a, new Color32(0, 255, 0));
        var repainted = Frame(renderer, "repainted", () => renderer.DrawQuad(a, Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One), white, BlendMode.Alpha));
        Assert.False(renderer.InAtlas(a));
        Assert.Equal(new Color32(0, 255, 0), repainted.GetPixel32(80, 60));
    });

    [Fact]
    public void AnOpaquePictureDrawnSmallShowsTheAverageOfTheTexelsUnderEachPixel() => InWindow("shrink test", renderer =>
    {
        // noise, so that a filter sampling a few texels per pixel misses what an average sees,
        // in a left half bright and a right half dark, so that a pixel at an edge reading the
        // opposite edge shows
        var random = new Random(3);
        var texture = new Texture2D(64, 48, "noise");
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var v = random.Next(0, 128) + (x < 32 ? 128 : 0);
                texture.SetPixel32(x, y, new Color32((byte)v, (byte)(255 - v), (byte)random.Next(0, 256)));
            }
        }
        texture.Apply();
        var white = new Color32(255, 255, 255);
        // a quarter of its size on whole pixels, and a third of it between pixels
        var frame = Frame(renderer, "shrunk", () =>
        {
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(8, 8, 16, 12), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(60.4f, 40.3f, 21.3f, 16), Vector2.Zero, Vector2.One), white, BlendMode.Alpha);
        });
        var worst = 0;
        for (var py = 0; py < 12; py++)
        {
            for (var px = 0; px < 16; px++)
            {
                int r = 0, g = 0;
                for (var ty = 0; ty < 4; ty++)
                {
                    for (var tx = 0; tx < 4; tx++)
                    {
                        var t = texture.GetPixel32(px * 4 + tx, py * 4 + ty);
                        (r, g) = (r + t.R, g + t.G);
                    }
                }
                var p = frame.GetPixel32(8 + px, 8 + py);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - r / 16f), Math.Abs(p.G - g / 16f)) is var d ? (int)MathF.Ceiling(d) : 0);
            }
        }
        Assert.True(worst <= 2, $"a pixel is {worst} off the average of its texels");
        // the bright left edge and the dark right edge of the second, each only its own
        for (var py = 41; py < 56; py++)
        {
            Assert.True(frame.GetPixel32(60, py).R >= 128, $"row {py}: the left edge is {frame.GetPixel32(60, py)}");
            Assert.True(frame.GetPixel32(81, py).R < 128, $"row {py}: the right edge is {frame.GetPixel32(81, py)}");
        }
    });

    [Fact]
    public void QuadsDrawnWithoutTheirTransparentBandsLookAsDrawnWhole() => InWindow("bands test", renderer =>
    {
        // a line along the bottom row, a soft blob in the middle, and nothing elsewhere but
        // colour under zero alpha, which must not show
        var texture = new Texture2D(16, 40, "symbol");
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                var alpha = y == 0 ? 120 : y is >= 14 and < 26 && x is >= 5 and < 11 ? 60 + 10 * (y - 14) : 0;
                texture.SetPixel32(x, y, new Color32((byte)(x * 15), (byte)(y * 6), 200, (byte)alpha));
            }
        }
        texture.Apply();
        var parts = TexelBox.VisibleParts(texture);
        // the line, the blob, and the top rows, which the line reaches as the texture repeats
        Assert.Equal([new(0, 0, 16, 3), new(3, 12, 13, 28), new(0, 38, 16, 40)], parts!);

        void Draw()
        {
            renderer.DrawQuad(null, Quad.FromRect(new Rect(0, 0, 160, 120), Vector2.Zero, Vector2.One), new Color32(30, 60, 90), BlendMode.Alpha);
            // stretched, shrunk, a part of the picture, and added on
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(3.3f, 2.6f, 60, 110), Vector2.Zero, Vector2.One), new Color32(255, 255, 255), BlendMode.Alpha);
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(70, 10, 7.5f, 19), Vector2.Zero, Vector2.One), new Color32(255, 255, 255, 200), BlendMode.Alpha);
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(85, 20, 40, 60), new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.7f)), new Color32(255, 255, 255), BlendMode.Alpha);
            renderer.DrawQuad(texture, Quad.FromRect(new Rect(120, 30, 36, 80), Vector2.Zero, Vector2.One), new Color32(255, 200, 100), BlendMode.Additive);
        }
        var banded = Frame(renderer, "banded", Draw);
        renderer.DrawsVisibleTexelsOnly = false;
        var whole = Frame(renderer, "whole", Draw);

        var worst = WorstDifference(banded, whole);
        Assert.True(worst <= 1, $"a pixel differs by {worst}");
        Assert.NotEqual(whole.GetPixel32(30, 60), whole.GetPixel32(30, 100));
    });
}
