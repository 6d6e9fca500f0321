using System.Numerics;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>
/// A constant spin about the object's own axes, in degrees per frame (not per second: at 60 frames a second the
/// default -0.5 turns 30 degrees a second). Switching the component off stops it.
/// </summary>
public sealed class RotateConstant : Component
{
    public float angleSpeed = -0.5f;
    public Vector3 axis1 = new(0f, 0f, 1f);
    public bool randSpeed;
    public float minSpeed = 2f;
    public float maxSpeed = 5f;

    protected override void Wake()
    {
        if (!randSpeed) return;
        float sign = Rng.Range(-1f, 1f) < 0f ? -1f : 1f;
        angleSpeed = Rng.Range(minSpeed, maxSpeed) * sign;
    }

    protected override void Update() => Transform.Rotate(axis1 * angleSpeed);
}
