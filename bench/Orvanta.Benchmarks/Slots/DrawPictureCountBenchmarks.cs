using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;

namespace Orvanta.Benchmarks.Slots;

/// <summary>The canvas's count of unchanged pixels on a 512 x 512 canvas (a third painted),
/// against a plain loop comparing two arrays of that size.
///   dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*DrawPicture*' --job short</summary>
public class DrawPictureCountBenchmarks
{
    private PaintCanvas _canvas = null!;
    private uint[] _clean = null!;
    private uint[] _current = null!;

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new PaintCanvas();
        var picture = _canvas.Picture;
        picture.Pen_Width = 60;
        for (var x = -256; x < 256; x += 8)
            picture.ChangeColourAtPoint(new Vector2(x, 0));
        picture.ChangeColourAtPoint(new Vector2(-200, 180));
        var n = PaintCanvas.Size * PaintCanvas.Size;
        _clean = new uint[n];
        _current = new uint[n];
        for (var i = 0; i < n; i++)
        {
            var p = _canvas.Texture.Pixels[i];
            _clean[i] = 0xFFB4AAAAu;
            _current[i] = (uint)(p.R | p.G << 8 | p.B << 16 | p.A << 24);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _canvas.Dispose();

    [Benchmark(Baseline = true)]
    public int CompareTwoArrays()
    {
        var count = 0;
        var a = _current;
        var b = _clean;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i])
                count++;
        }
        return count;
    }

    [Benchmark]
    public int GetAllPoint() => _canvas.Picture.GetAllPoint();
}
