using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>Caps the speed of the body on its object, keeping the direction.</summary>
public sealed class ClampVelocity : Component
{
    public float maxMagnitude;

    [NonSerialized] public Rigidbody? rigid;

    protected override void Wake() => rigid = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rigid is null) return;
        var v = rigid.Velocity;
        float speed = v.Length();
        if (speed > maxMagnitude && speed > 0f) rigid.Velocity = v * (MathF.Max(maxMagnitude, 0f) / speed);
    }
}
