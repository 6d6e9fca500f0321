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

    // Layers kept apart from the vehicle's layer, how many controllers need it, and whether the pair was apart before.
    private static readonly Dictionary<int, (int users, bool wasIgnored)> KeptApart = new();
    private int _apartLayer = -1;

    static RagdollVerySimpleController() => Runtime.WorldReset += KeptApart.Clear;

    protected override void Wake()
    {
        RearWheelDrive.AdditionalEvents.OnFirstCollisionEvent += HandleRWDFirstCollision;
        rearWheelDrive = GetComponentInParent<RearWheelDrive>();
        if (mainRigid is not null && mainRigid.GetComponent<AffectOnKinematicRigids>() is null) mainRigid.SceneObject.AddComponent<AffectOnKinematicRigids>();
        KeepApartFromVehicle(SceneObject.Layer);
        rigids = GetComponentsInChildren<Rigidbody>().ToArray();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        RearWheelDrive.AdditionalEvents.OnFirstCollisionEvent -= HandleRWDFirstCollision;
        ReleaseLayerPair();
    }

    private void KeepApartFromVehicle(int layer)
    {
        int car = RearWheelDrive.CarLayerValue;
        if (car < 0) return;
        _apartLayer = layer;
        var (users, wasIgnored) = KeptApart.TryGetValue(layer, out var entry) ? entry : (0, Physics.GetIgnoreLayerCollision(layer, car));
        if (users == 0) Physics.IgnoreLayerCollision(layer, car, true);
        KeptApart[layer] = (users + 1, wasIgnored);
    }

    /// <summary>
    /// The layer pair is a setting of the whole physics world that outlives the scene: when the last controller that
    /// needed it goes, the pair collides again as it did before (else the vehicle would fall through a ground of that
    /// layer in every later run).
    /// </summary>
    private void ReleaseLayerPair()
    {
        if (_apartLayer < 0 || !KeptApart.TryGetValue(_apartLayer, out var entry)) return;
        int layer = _apartLayer;
        _apartLayer = -1;
        if (entry.users > 1)
        {
            KeptApart[layer] = (entry.users - 1, entry.wasIgnored);
            return;
        }
        KeptApart.Remove(layer);
        if (RearWheelDrive.CarLayerValue >= 0) Physics.IgnoreLayerCollision(layer, RearWheelDrive.CarLayerValue, entry.wasIgnored);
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
