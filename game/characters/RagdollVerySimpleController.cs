using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// A hidden ragdoll carried by the vehicle (a passenger, a load) that is shown and flies off with the vehicle's motion
/// at the vehicle's first hit after the jump. Its layer does not collide with the vehicle's while it lives.
/// </summary>
public sealed class RagdollVerySimpleController : Component
{
    public SceneObject?[] objectsToDisable = Array.Empty<SceneObject?>();
    public Rigidbody? myVehicleRigid;
    public Rigidbody? mainRigid;
    [NonSerialized] public Rigidbody[] rigids = Array.Empty<Rigidbody>();
    [NonSerialized] public RearWheelDrive? rearWheelDrive;

    private int _apartLayer = -1;

    protected override void Wake()
    {
        RearWheelDrive.AdditionalEvents.OnFirstCollisionEvent += HandleRWDFirstCollision;
        rearWheelDrive = GetComponentInParent<RearWheelDrive>();
        if (mainRigid is not null && mainRigid.GetComponent<AffectOnKinematicRigids>() is null) mainRigid.SceneObject.AddComponent<AffectOnKinematicRigids>();
        _apartLayer = VehicleLayerPair.Hold(SceneObject.Layer);
        rigids = GetComponentsInChildren<Rigidbody>().ToArray();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        RearWheelDrive.AdditionalEvents.OnFirstCollisionEvent -= HandleRWDFirstCollision;
        VehicleLayerPair.Release(ref _apartLayer);
    }

    /// <summary>The vehicle's first hit: after the jump the ragdoll shows and flies off with the vehicle's motion.</summary>
    public void HandleRWDFirstCollision()
    {
        if (rearWheelDrive is not null && !rearWheelDrive.afterJump) return;
        foreach (var o in objectsToDisable) o?.SetActive(false);
        SceneObject.SetActive(true);
        if (mainRigid is not null) mainRigid.Interpolation = RigidbodyInterpolation.Interpolate;
        if (myVehicleRigid is null) return;
        foreach (var body in rigids)
        {
            if (body.IsKinematic) continue;
            body.Velocity = myVehicleRigid.Velocity;
            body.AngularVelocity = myVehicleRigid.AngularVelocity;
        }
    }
}
