using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// A trampoline: the 3D vehicle landing on it is thrown back up (its fall reflected, pushed along the trampoline's up
/// and its own forward) 75 ms after it touches; the trampoline is blind for a second after. A ragdoll bounces once.
/// </summary>
public sealed class TrampolineTrigger : Component
{
    public SfxManager.ClipType[] clipsOnTrigger = Array.Empty<SfxManager.ClipType>();
    public Vector2 clipsPitchRandom = new(0.9f, 1.1f);
    public float trampolinePower = 1f;
    public float trampolineForwardFactor = 1f;
    public float constantVelocityToAdd = 8f;
    public Vector3 ragdollVelocityAfterBounce;
    public float ragdollVelocityRandomFactor = 1f;
    public float ragdollAngularVelocityMultiplierFactor = 2f;
    public SceneObject? objectToEnableAfterBounce, objectToDisableAfterBounce;

    [NonSerialized] public Transform? trans;
    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public Collider? collider;

    /// <summary>Seconds of game time from the vehicle's touch to its bounce.</summary>
    public const float BounceDelay = 0.075f;

    protected override void Start()
    {
        trans = Transform;
        anim = GetComponentInParent<Platform.Animation.Animation>();
        collider = GetComponent<Collider>();
    }

    /// <summary>The vehicle's bounce: its horizontal motion kept, its fall reflected by the power, and the two pushes added.</summary>
    public Vector3 BounceVelocity(Vector3 v, Vector3 forward)
    {
        var up = Transform.Up;
        return new Vector3(
            v.X + constantVelocityToAdd * up.X + forward.X * trampolineForwardFactor,
            constantVelocityToAdd * up.Y - v.Y * trampolinePower + forward.Y * trampolineForwardFactor,
            v.Z + constantVelocityToAdd * up.Z + forward.Z * trampolineForwardFactor);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is { } vehicle)
        {
            var body = vehicle.rigid;
            var bounce = BounceVelocity(body.Velocity, vehicle.Transform.Forward);
            if (collider is not null) collider.Enabled = false;
            anim?.Play();
            body.AngularVelocity *= 2f;
            StartRoutine(TrampolineCor(vehicle, bounce));
            return;
        }
        if (LevelContact.Rider(other) is not { } rider) return;
        if (collider is not null) collider.Enabled = false;
        anim?.Play();
        if (MathF.Abs(ragdollVelocityRandomFactor - 1f) > 1E-6f)
            ragdollVelocityAfterBounce *= Rng.Range(2f - ragdollVelocityRandomFactor, ragdollVelocityRandomFactor);
        rider.SetWholeRagdollVelocity(ragdollVelocityAfterBounce);
        if (rider.ragdollMainRigid is { } main) main.AngularVelocity *= ragdollAngularVelocityMultiplierFactor;
        if (objectToEnableAfterBounce is not null || objectToDisableAfterBounce is not null) StartRoutine(EnableStaticColliderWithDelay(0.5f));
        LevelContact.PlayDrawnClip(clipsOnTrigger, clipsPitchRandom);
    }

    public IEnumerator TrampolineCor(RearWheelDrive vehicle, Vector3 bounce)
    {
        yield return Wait.Seconds(BounceDelay);
        LevelContact.PlayDrawnClip(clipsOnTrigger, clipsPitchRandom);
        if (!vehicle.IsDestroyed && !vehicle.rigid.IsKinematic) vehicle.rigid.Velocity = bounce;
        yield return Wait.Seconds(1f);
        if (collider is not null) collider.Enabled = true;
    }

    public IEnumerator EnableStaticColliderWithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        objectToEnableAfterBounce?.SetActive(true);
        objectToDisableAfterBounce?.SetActive(false);
    }
}
