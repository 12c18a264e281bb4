using System.Numerics;
using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>Turns its object about its local z axis towards smaller angles while enabled.</summary>
public sealed class GoRotate : Behaviour
{
    public int speed = 120;

    public bool flag;

    protected override void OnEnable() => flag = true;

    protected override void OnDisable() => flag = false;

    protected override void Update()
    {
        if (!flag)
            return;
        var z = Transform.LocalEulerAngles.Z;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, z - Time.DeltaTime * speed);
    }
}
