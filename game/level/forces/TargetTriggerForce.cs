using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>A pull toward the volume's centre: the first vehicle or rider to enter is drawn in every frame until the run is won.</summary>
public sealed class TargetTriggerForce : Component
{
    public float force = 1f;

    [NonSerialized] public Transform? targetTrans;
    [NonSerialized] public Rigidbody? playerRigid;

    protected override void Start() => targetTrans = Transform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerRigid is not null) return;
        if (LevelContact.Vehicle(other) is { } vehicle) playerRigid = vehicle.rigid;
        else if (LevelContact.Rider(other)?.ragdollMainRigid is { } main) playerRigid = main;
    }

    protected override void Update()
    {
        if (playerRigid is not { IsDestroyed: false } body || GameManager.win) return;
        var d = (targetTrans ?? Transform).Position - body.Position;
        if (d == Vector3.Zero) return;
        body.AddForce(Vector3.Normalize(d) * force, ForceMode.VelocityChange);
    }
}
