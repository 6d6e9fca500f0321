using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// A finish zone that takes the 3D vehicle over once it enters: its damage is disarmed, it is drawn to the track's
/// centre line, loses its roll and yaw, and the camera rig stops following it.
/// </summary>
public sealed class FinishCarStabiliser : Component
{
    [NonSerialized] public bool stabilize;
    [NonSerialized] public Rigidbody? rwdRigid;

    protected override void Start() => stabilize = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<RearWheelDrive>() is not { } vehicle) return;
        rwdRigid = vehicle.Rigid;
        vehicle.carDamageController?.DisableCollislions();
        stabilize = true;
    }

    protected override void Update()
    {
        if (!stabilize || rwdRigid is not { IsDestroyed: false } body) return;
        float t = Mathf.Clamp01(Time.DeltaTime * 6f);
        var position = body.Position;
        body.Position = Vector3.Lerp(position, new Vector3(0f, position.Y, position.Z), t);
        body.AngularVelocity = Vector3.Zero;
        var pitchOnly = Quat.Euler(Quat.ToEuler(body.Rotation).X, 0f, 0f);
        body.Rotation = Quaternion.Slerp(body.Rotation, pitchOnly, t);
        if (CameraMove.IsInstanceNotNull && CameraMove.Instance is { } rig) rig.updatePos = false;
    }
}
