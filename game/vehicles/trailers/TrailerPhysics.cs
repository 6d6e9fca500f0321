using System.Collections;
using Game.Level;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles.Trailers;

/// <summary>
/// A trailer standing in a level: a second after the start it is a free body; the first hit by the player's vehicle
/// breaks its hitch (once) and lets the props that go with it fall.
/// </summary>
public sealed class TrailerPhysics : Component
{
    public EventList OnTrailerDetached = new();
    public bool detachTrailerOnHit = true;
    public CharacterJoint? joint;
    public List<KinematicRigid?> relatedKinematics = new();

    protected override void Start() => StartRoutine(Release());

    private IEnumerator Release()
    {
        foreach (var w in SceneObject.GetComponentsInChildren<WheelCollider>(includeInactive: true)) w.MotorTorque = -1f;
        yield return Wait.Seconds(1f);
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        Transform.SetParent(null);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Layer == RearWheelDrive.CarLayerValue) DetachTrailer();
    }

    public void DetachTrailer()
    {
        if (!detachTrailerOnHit || joint is not { IsDestroyed: false }) return;
        SceneObject.Destroy(joint);
        joint = null;
        OnTrailerDetached.Invoke();
        foreach (var prop in relatedKinematics)
            if (prop is { IsDestroyed: false }) prop.EnableRigid(prop.Transform.Position);
    }
}
