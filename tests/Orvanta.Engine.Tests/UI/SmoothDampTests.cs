/*
 * Steps EngineMath.SmoothDamp at 60 frames a second and checks that value and velocity settle.
 */
namespace Orvanta.Engine.Tests.UI;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(0f, -40f, 300f)]
    [InlineData(50f, 0f, -500f)]
    public void SmoothingSettlesOnTheTargetWithoutPassingItFromRest(float from, float to, float startVelocity)
    {
        var value = from;
        var velocity = startVelocity;
        var direction = MathF.Sign(to - from);
        var passed = false;
        // The 120 steps are 2 s, twenty times the smoothing time. Only starts at rest are checked
        // for passing, seen as a flipped sign of the remaining distance.
        for (var i = 0; i < 120; i++)
        {
            value = EngineMath.SmoothDamp(value, to, ref velocity, 0.1f, 1f / 60f);
            passed |= startVelocity == 0 && MathF.Sign(to - value) == -direction;
        }
        Assert.False(passed);
        Assert.Equal(to, value, 2);
        Assert.Equal(0f, velocity, 1);
    }
}
