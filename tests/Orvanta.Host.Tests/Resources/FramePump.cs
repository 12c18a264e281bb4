using System.Diagnostics;
using Orvanta.Engine;

namespace Orvanta.Host.Tests.Resources;

/// <summary>Runs frames until a condition holds, giving file and network transfers on other
/// threads real time between frames. The limit only keeps a broken test from hanging.</summary>
internal static class FramePump
{
    public static bool Pump(this HeadlessRunner runner, Func<bool> condition, double limitSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds)
                return false;
            runner.Frame();
            Thread.Sleep(1);
        }
        return true;
    }
}
