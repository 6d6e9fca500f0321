using System.Numerics;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>A flap of the vehicle model that swings between two angles with the vehicle's steering input.</summary>
public sealed class SteeringFlaps : Component
{
    public float maxAngleXWhenTurnLeft = 75f;
    [NonSerialized] public RearWheelDrive? rwd;
    [NonSerialized] public Quaternion q0, q1;
    [NonSerialized] public Transform? trans;

    protected override void Wake()
    {
        trans = Transform;
        rwd = GetComponentInParent<RearWheelDrive>(includeInactive: true);
        var rest = trans.LocalEulerAngles;
        q0 = Quat.Euler(rest.X - maxAngleXWhenTurnLeft, rest.Y, rest.Z);
        q1 = Quat.Euler(rest.X + maxAngleXWhenTurnLeft, rest.Y, rest.Z);
    }

    protected override void Update()
    {
        if (rwd is null || rwd.IsDestroyed || trans is null) return;
        trans.LocalRotation = Quaternion.Slerp(q0, q1, rwd.targetInputRotationNorm);
    }
}
