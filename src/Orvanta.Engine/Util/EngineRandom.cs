namespace Orvanta.Engine;

/// <summary>The engine's random numbers: one shared generator, seedable for repeatable runs.</summary>
public static class EngineRandom
{
    private static readonly Lock s_gate = new();
    private static Random s_random = new();

    public static void InitState(int seed)
    {
        lock (s_gate)
            s_random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>;
    /// <paramref name="min"/> itself when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        lock (s_gate)
            return s_random.Next(min, max);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        const int steps = 1 << 24;
        int k;
        lock (s_gate)
            k = s_random.Next(0, steps + 1);
        return min + (max - min) * (k / (float)steps);
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
