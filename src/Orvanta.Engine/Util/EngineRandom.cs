namespace Orvanta.Engine;

/// <summary>The engine's random numbers: one shared generator, seedable for repeatable runs.</summary>
public static class EngineRandom
{
    private sealed class Generator
    {
        public readonly Lock Gate = new();
        public Random Random = new();
    }

    public static void InitState(int seed)
    {
        var g = ProcessState.Part<Generator>();
        lock (g.Gate)
            g.Random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>;
    /// <paramref name="min"/> itself when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        var g = ProcessState.Part<Generator>();
        lock (g.Gate)
            return g.Random.Next(min, max);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        const int steps = 1 << 24;
        int k;
        var g = ProcessState.Part<Generator>();
        lock (g.Gate)
            k = g.Random.Next(0, steps + 1);
        return min + (max - min) * (k / (float)steps);
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
