using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>Turns its object about the world's vertical axis at 100 degrees per second, keeping
/// the x and z angles it had when it started.</summary>
public sealed class Rotate : Behaviour
{
    public System.Numerics.Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
