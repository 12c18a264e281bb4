/*
 * Checks how two rotating components change an object's Euler angles as the fixture's runner steps
 * frames of a chosen length. The tests set a start pose, run frames and compare through Near,
 * including zero-length frames that advance no time.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests;

public sealed class SceneComponentTests : HostFixture
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Only the expected angles are wrapped into 0 to 360, so -30 becomes 330; the actual ones
        // must already be in that range.
        static float Wrap(float d) => ((d % 360f) + 360f) % 360f;
        Assert.True(Vector3.Distance(new Vector3(Wrap(expected.X), Wrap(expected.Y), Wrap(expected.Z)), actual) < 0.05f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RotateTurnsAboutTheWorldVerticalKeepingItsStartTilt()
    {
        var go = new GameObject("spinner");
        go.Transform.EulerAngles = new Vector3(10, 20, 30);
        go.AddComponent<Rotate>();
        // A tenth of a second takes Y from 20 to 30, which is 100 degrees per second.
        Runner.Frame(0.1f);
        Near(new Vector3(10, 30, 30), go.Transform.EulerAngles);

        go.Transform.EulerAngles = new Vector3(45, 0, 0); // someone else tilts it: Rotate keeps its own angle
        Runner.Frame(0f);
        Near(new Vector3(10, 30, 30), go.Transform.EulerAngles);
    }

    [Fact]
    public void GoRotateTurnsBackwardsAboutLocalZWhileEnabledAndDropsTilt()
    {
        var go = new GameObject("wheel");
        go.Transform.LocalEulerAngles = new Vector3(15, 25, 90);
        var spin = go.AddComponent<GoRotate>();
        Assert.True(spin.flag);
        // A quarter second takes Z from 90 down to 60: 120 degrees per second, backwards.
        Runner.Frame(0.25f);
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);

        Runner.Frame(0f);
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);

        spin.Enabled = false;
        Assert.False(spin.flag);
        Runner.Frame(0.25f);
        Near(new Vector3(0, 0, 60), go.Transform.LocalEulerAngles);
    }
}
