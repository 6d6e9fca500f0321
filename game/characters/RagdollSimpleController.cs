using System.Collections;
using System.Numerics;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// A ragdoll carried by the vehicle (a passenger or a load): held kinematic with trigger colliders until something
/// touches it after the jump, then physical with the vehicle's motion and free of its parent. A finish shredder can
/// take it. While it is held its layer does not collide with the vehicle's.
/// </summary>
public sealed class RagdollSimpleController : Component
{
    [NonSerialized] public Rigidbody[] rigids = Array.Empty<Rigidbody>();
    [NonSerialized] public Collider[] colls = Array.Empty<Collider>();
    public Rigidbody? myVehicleRigid;
    public Rigidbody? mainRigid;
    [NonSerialized] public RearWheelDrive? rearWheelDrive;
    [NonSerialized] public bool physicEnabled;

    private int _apartLayer = -1;

    protected override void Wake()
    {
        rearWheelDrive = GetComponentInParent<RearWheelDrive>();
        if (mainRigid is not null && mainRigid.GetComponent<AffectOnKinematicRigids>() is null) mainRigid.SceneObject.AddComponent<AffectOnKinematicRigids>();
        _apartLayer = VehicleLayerPair.Hold(SceneObject.Layer);
        rigids = GetComponentsInChildren<Rigidbody>().ToArray();
        colls = GetComponentsInChildren<Collider>().ToArray();
        foreach (var c in colls)
        {
            var relay = c.GetComponent<TriggerListener>() ?? c.SceneObject.AddComponent<TriggerListener>();
            relay.OnVolumeEnterHandle += HandleTriggerEnter;
        }
        SetRigidbodyPhysic(false);
    }

    // A passenger that never turned physical (the run ended first) still gives the layer pair back.
    protected override void OnDestroy() => VehicleLayerPair.Release(ref _apartLayer);

    /// <summary>Held (kinematic, trigger colliders) or physical (dynamic, solid, with the vehicle's motion, detached).</summary>
    public void SetRigidbodyPhysic(bool enable)
    {
        physicEnabled = enable;
        if (enable && mainRigid is not null) mainRigid.Interpolation = RigidbodyInterpolation.Interpolate;
        foreach (var c in colls) c.IsTrigger = !enable;
        foreach (var body in rigids)
        {
            body.IsKinematic = !enable;
            if (enable && myVehicleRigid is not null)
            {
                body.Velocity = myVehicleRigid.Velocity;
                body.AngularVelocity = myVehicleRigid.AngularVelocity;
            }
        }
        if (!enable) return;
        VehicleLayerPair.Release(ref _apartLayer);
        Transform.SetParent(null, true);
    }

    /// <summary>A touch: before the vehicle's jump it stays put; after it the passenger turns physical.</summary>
    public void HandleTriggerEnter()
    {
        if (rearWheelDrive is { IsDestroyed: false } && !rearWheelDrive.afterJump || physicEnabled) return;
        SetRigidbodyPhysic(true);
    }

    /// <summary>The shredder takes the ragdoll: its main body held, its colliders off, the vehicle's parts blown off, debris; optionally the run ends.</summary>
    public void PrepareForShredd(Vector3 shredderPos, Quaternion shredderRot, bool endGame)
    {
        if (mainRigid is not null)
        {
            mainRigid.IsKinematic = true;
            mainRigid.UseGravity = false;
        }
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        var from = mainRigid?.Position ?? Transform.Position;
        rearWheelDrive?.carDamageController?.DetachAllParts(Vector3.Lerp(from, shredderPos, 0.2f));
        StartRoutine(ShredderParticles(shredderPos, shredderRot));
        if (endGame) rearWheelDrive?.DoEndGame(false);
    }

    private static IEnumerator ShredderParticles(Vector3 pos, Quaternion rot)
    {
        int n = Rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            ParticleController.Instance?.PlayParticles(pos, rot, ParticleController.Type.shredderParticles);
            yield return Wait.Seconds(Rng.Range(0.1f, 0.5f));
        }
    }
}
