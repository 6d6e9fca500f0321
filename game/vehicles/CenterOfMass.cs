using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>A marker under a body: the body's centre of mass is put at the marker's local position.</summary>
public sealed class CenterOfMass : Component
{
    protected override void Wake()
    {
        if (GetComponentInParent<Rigidbody>(true) is { } body) body.CenterOfMass = Transform.LocalPosition;
    }
}
