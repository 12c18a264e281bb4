namespace Orvanta.EndToEnd.Tests;

/// <summary>Loudness of a recording in 20 ms stretches.</summary>
internal sealed class Levels(float[] stretches)
{
    public const double StretchSeconds = 0.02;

    public static Levels Of(byte[] s16Stereo, int rate)
    {
        var perStretch = (int)(rate * StretchSeconds) * 2;
        var samples = s16Stereo.Length / 2;
        var result = new float[samples / perStretch];
        for (var i = 0; i < result.Length; i++)
        {
            double sum = 0;
            for (var j = 0; j < perStretch; j++)
            {
                var at = (i * perStretch + j) * 2;
                var v = (short)(s16Stereo[at] | s16Stereo[at + 1] << 8) / 32768.0;
                sum += v * v;
            }
            result[i] = (float)Math.Sqrt(sum / perStretch);
        }
        return new Levels(result);
    }

    public double Seconds => stretches.Length * StretchSeconds;

    public float Loudest => stretches.Length == 0 ? 0 : stretches.Max();

    public double Rms => stretches.Length == 0 ? 0 : Math.Sqrt(stretches.Average(s => (double)s * s));

    /// <summary>How long the sound stays above the level, counted in stretches.</summary>
    public double SecondsAbove(float level) => stretches.Count(s => s > level) * StretchSeconds;

    /// <summary>The recording from <paramref name="seconds"/> on.</summary>
    public Levels From(double seconds) => new(stretches.Skip((int)(seconds / StretchSeconds)).ToArray());

    /// <summary>How many separate bursts rise above the level: runs of stretches above it, with at
    /// least one stretch at or below it between them.</summary>
    public int Bursts(float level)
    {
        var bursts = 0;
        var above = false;
        foreach (var s in stretches)
        {
            if (s > level && !above)
                bursts++;
            above = s > level;
        }
        return bursts;
    }

    public override string ToString() => $"{Seconds:0.00} s, RMS {Rms:0.0000}, loudest 20 ms {Loudest:0.0000}, {SecondsAbove(0.01f):0.00} s above 0.01";
}
