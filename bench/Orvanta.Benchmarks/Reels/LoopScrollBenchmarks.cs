using BenchmarkDotNet.Attributes;
using Orvanta.Engine;

namespace Orvanta.Benchmarks.Reels;

/// <summary>One frame of a history-like list (<see cref="HistoryLikeList"/>) moving at a constant
/// 54 units a frame through the wheel, so a row is recycled at each end every three frames,
/// against one frame of the same list standing still. The frame draws into a renderer that only
/// counts what it is handed: the engine's whole frame without a graphics device.</summary>
[MemoryDiagnoser]
public class LoopScrollBenchmarks
{
    private HistoryLikeList _list = null!;

    /// <summary>The device end of drawing left out: the frame builds every quad and text run it
    /// would draw and hands them over, and this renderer only counts them.</summary>
    private sealed class DiscardingRenderer : IRenderer
    {
        public long Quads;
        public long Glyphs;

        public IFontMetrics Metrics => ApproximateFontMetrics.Instance;
        public void BeginFrame(Color background) { }
        public void EndFrame() { }
        public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend) => Quads++;
        public void DrawText(Font? font, ReadOnlySpan<int> codepoints, System.Numerics.Vector2 topLeft, float pixelSize, Color32 tint) => Glyphs += codepoints.Length;
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        world.Screen.SetSize(1280, 720);
        world.Render.Renderer = new DiscardingRenderer();
        _list = new HistoryLikeList(world);
    }

    [GlobalCleanup]
    public void Cleanup() => _list.World.Dispose();

    [Benchmark(Baseline = true)]
    public void StandingStill() => _list.StandStill();

    [Benchmark]
    public void Moving() => _list.Move();
}
