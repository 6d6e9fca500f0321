using System.Collections;
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>One of a pair of gates: the vehicle entering it comes out of the other, turned as the gates are; each gate is blind for 1 real second after use.</summary>
public sealed class Teleport : Component
{
    public const float BlindSeconds = 1f;

    public Teleport? ConnectedTeleport;
    public bool freezeRotation;
    public bool removeConstraints;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Collider? coll;

    protected override void Start()
    {
        trans = Transform;
        coll = GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ConnectedTeleport is not { IsDestroyed: false } exit || LevelContact.Vehicle(other) is not { } vehicle) return;
        if (removeConstraints) vehicle.rigid.Constraints = RigidbodyConstraints.None;
        GoBlind();
        var turn = exit.Transform.Rotation * Quaternion.Inverse(Transform.Rotation);
        exit.SpawnCar(vehicle, turn);
    }

    /// <summary>Places the vehicle at this gate, its pose and motion turned by the rotation between the gates.</summary>
    public void SpawnCar(RearWheelDrive vehicle, Quaternion turn)
    {
        GoBlind();
        var body = vehicle.rigid;
        body.Position = Transform.Position;
        body.Rotation = turn * body.Rotation;
        body.Velocity = Vector3.Transform(body.Velocity, turn);
        body.AngularVelocity = freezeRotation ? Vector3.Zero : Vector3.Transform(body.AngularVelocity, turn);
    }

    private void GoBlind()
    {
        var own = coll ?? GetComponent<Collider>();
        if (own is null) return;
        own.Enabled = false;
        StartRoutine(EnableColliderWithDelay());
    }

    public IEnumerator EnableColliderWithDelay()
    {
        yield return Wait.RealSeconds(BlindSeconds);
        if ((coll ?? GetComponent<Collider>()) is { } own) own.Enabled = true;
    }
}
