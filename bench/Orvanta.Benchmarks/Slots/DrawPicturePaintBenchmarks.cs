using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;

namespace Orvanta.Benchmarks.Slots;

/// <summary>One painting frame of the canvas: a 40-pixel stroke with pen width 20 on a 512 x 512
/// canvas, then the upload, against writing the very same discs straight into the texture and
/// uploading it.
///   dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*DrawPicture*' --job short</summary>
[MemoryDiagnoser]
public class DrawPicturePaintBenchmarks
{
    private const int PenWidth = 20;
    // pixel (x, y) of the canvas is world point (x - 256, y - 256)
    private static readonly Vector2 From = new(200, 256);
    private static readonly Vector2 To = new(240, 256);

    private PaintCanvas _canvas = null!;
    private bool _forward;
    // the disc's half width per row distance, worked out once: the baseline only writes
    private readonly int[] _half = new int[PenWidth];

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new PaintCanvas();
        _canvas.Picture.Pen_Width = PenWidth;
        // the first dab starts the stroke; every frame after it paints 40 pixels of line
        _canvas.Picture.ChangeColourAtPoint(World(From));
        for (var k = 0; k < PenWidth; k++)
            _half[k] = (int)MathF.Sqrt(PenWidth * PenWidth - k * k - 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _canvas.Dispose();

    private static Vector2 World(Vector2 pixel) => pixel - new Vector2(PaintCanvas.Size / 2f);

    [Benchmark(Baseline = true)]
    public void WriteTextureDirectly()
    {
        _forward = !_forward;
        var (start, end) = _forward ? (From, To) : (To, From);
        var texture = _canvas.Texture;
        var pixels = texture.Pixels;
        var pen = new Color32(255, 255, 255, 0);
        var step = 1f / Vector2.Distance(start, end);
        for (var t = 0f; t <= 1f; t += step)
        {
            var c = Vector2.Lerp(start, end, t);
            int cx = (int)c.X, cy = (int)c.Y;
            for (var dy = -PenWidth + 1; dy < PenWidth; dy++)
            {
                var y = cy + dy;
                if ((uint)y >= PaintCanvas.Size)
                    continue;
                var half = _half[Math.Abs(dy)];
                var x0 = Math.Max(0, cx - half);
                var x1 = Math.Min(PaintCanvas.Size - 1, cx + half);
                pixels.Slice(y * PaintCanvas.Size + x0, x1 - x0 + 1).Fill(pen);
            }
        }
        texture.Apply();
    }

    [Benchmark]
    public void PaintingFrame()
    {
        _forward = !_forward;
        _canvas.Picture.ChangeColourAtPoint(World(_forward ? To : From));
    }
}
