using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Buildings;

/// <summary>
/// A building's facade that the vehicle crashes into: once, the building's interior (the next of its type from the
/// scene's buffer) takes the facade's place with a slow-motion replay, and the wall bursts in front of the vehicle.
/// </summary>
public sealed class BuildingFloorsController : Component
{
    public BuildingType myBuildingType;
    [NonSerialized] public Collider? myCollider;
    [NonSerialized] public Transform? trans;

    protected override void Wake()
    {
        myCollider = GetComponent<Collider>();
        trans = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<RearWheelDrive>() is not { } vehicle) return;
        if (myCollider is not null) myCollider.Enabled = false;
        if (BuildingsInsideBuffer.Instance?.GetInside((int)myBuildingType) is { } inside)
        {
            SlowMotionCamera.Instance?.EnableSlowMotionCamera(Transform, 5f);
            inside.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            inside.SceneObject.SetActive(true);
        }
        var body = vehicle.rigid.Transform;
        ParticleController.Instance?.ShowParticle(body.Position + 2f * body.Forward, ParticleController.Type.explosionWall);
    }
}
