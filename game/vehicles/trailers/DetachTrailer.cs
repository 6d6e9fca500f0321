using Game.Flow;
using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles.Trailers;

/// <summary>
/// A trailer hitched to the player's vehicle: it unhitches once, a while after the vehicle passes the ramp's end
/// (1 s; in Pellasko a random 1.5 to 2.5 s), and its colliders may then meet the vehicle again.
/// </summary>
public sealed class DetachTrailer : Component
{
    public CarDamageController? damageController;
    public bool unparentNonKinematicRigidsOnDetach;
    [NonSerialized] public List<Collider> colliders = new();
    private Rigidbody? rigid;
    private bool subscribed;

    /// <summary>Seconds from the jump to the unhitching for the active title.</summary>
    public static float UnhitchDelay(VarionTypeEnum title) => title == VarionTypeEnum.Pellasko ? Rng.Range(1.5f, 2.5f) : 1f;

    protected override void Wake()
    {
        JumpTrigger.OnJumpEvent += JumpTrigger_OnJumpEvent;
        subscribed = true;
        rigid = GetComponent<Rigidbody>();
        if (rigid is not null) rigid.Interpolation = RigidbodyInterpolation.None;
    }

    protected override void Start() => colliders = SceneObject.GetComponentsInChildren<Collider>();

    protected override void OnDestroy()
    {
        if (subscribed) JumpTrigger.OnJumpEvent -= JumpTrigger_OnJumpEvent;
        subscribed = false;
    }

    public void JumpTrigger_OnJumpEvent()
    {
        if (IsDestroyed) return;
        Invoke(DetachDelay, UnhitchDelay(VarionTypeConfig.varionType));
    }

    public void DetachDelay()
    {
        Transform.SetParent(null);
        if (rigid is not null) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        if (GetComponent<CharacterJoint>() is { } joint) SceneObject.Destroy(joint);
        if (damageController is not null)
            foreach (var c in colliders) if (!c.IsDestroyed) damageController.EnableCollisionForPart(c);
        if (!unparentNonKinematicRigidsOnDetach) return;
        foreach (var body in SceneObject.GetComponentsInChildren<Rigidbody>())
            if (body != rigid && !body.IsKinematic) body.Transform.SetParent(null);
    }
}
