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

    private Texture2D Frame(RaylibRenderer renderer, string name, Action draw)
    {
        var path = Path.Combine(_dir, name + ".png");
        renderer.RequestScreenshot(path);
        renderer.BeginFrame(Color.Black);
        draw();
        renderer.EndFrame();
        return Texture2D.Decode(File.ReadAllBytes(path), name) ?? throw new InvalidOperationException("no screenshot");
    }

    private static void Fill(Texture2D texture, Color32 color)
    {
        texture.Pixels.Fill(color);
        texture.Apply();
    }

    [Fact]
    public void TexturesUploadAgainAfterPixelWritesAndClipsLimitDrawing()
    {
        // the window library reads the display from the native environment
        Assert.Equal(0, SetEnv("DISPLAY", display.Display, 1));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(160, 120, "renderer test");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "no window on " + display.Display);
        try
        {
            using var renderer = new RaylibRenderer();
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
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
