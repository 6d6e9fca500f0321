/*
 * Moves a dragon through a run in stages and gives it a one-time attack. The start routine finds
 * the rider's body and sets _looking, which lets Update work; Update then counts down a delay,
 * glides the dragon to gameplayTargetPos and turns it toward a point that trails the rider. The
 * trigger path is separate: a qualifying contact calls PlayAnim whatever stage the movement has
 * reached.
 */
using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Level.SetPieces;

/// <summary>A dragon that glides into place and turns to watch the rider during a run, and breathes fire once when touched.</summary>
public sealed class CastleDragon : Component
{
    public ParticleSystem? jawFireParticle;
    public string idleAnimName = "HangUpInTheAir[loop]";
    public string fireAnimName = "HangUpInTheAir[fire_breathing_loop]";
    [NonSerialized] public Anim? anim;
    [NonSerialized] public bool animPlayed;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Vector3 targetPos;
    public Vector3 gameplayTargetPos;
    [NonSerialized] public bool setGameplayPos;
    public float startLookingDelay;
    [NonSerialized] public bool allowLooking;
    public float fireParticlesDelay;
    public float lerpRotationSpeed = 1f;

    private bool _looking;

    protected override void Start() => StartRoutine(StartRoutineSteps());

    private IEnumerator StartRoutineSteps()
    {
        _looking = false;
        trans = Transform;
        anim = GetComponent<Anim>();
        // Both managers must exist before the rider is looked up; CameraMove is merely waited for
        // and not read here.
        yield return Wait.RealSeconds(0.1f);
        while (NewCarCounterManager.Instance is null) yield return Wait.RealSeconds(0.1f);
        while (CameraMove.Instance is null) yield return Wait.RealSeconds(0.1f);
        // a vehicle without a rider leaves the dragon looking straight ahead
        target = NewCarCounterManager.Instance?.CarScript?.ragdollController?.ragdollMainRigid?.Transform;
        targetPos = trans.Position + trans.Forward;
        setGameplayPos = true;
        allowLooking = false;
        _looking = true;
    }

    protected override void Update()
    {
        if (!_looking || !GameManager.inGameplay || trans is null) return;
        float dt = Time.DeltaTime;
        if (!allowLooking)
        {
            // The delay runs down during gameplay, and the frame that ends it still returns, so
            // movement begins on the next one.
            startLookingDelay -= dt;
            if (startLookingDelay <= 0f) allowLooking = true;
            return;
        }
        if (setGameplayPos)
        {
            trans.Position = Vec3.MoveTowards(trans.Position, gameplayTargetPos, 3f * dt);
            if (Vector3.Distance(trans.Position, gameplayTargetPos) < 0.1f) setGameplayPos = false;
        }
        // Tracking quickens with time: from the default 1 it gains 0.5 a second and reaches 6
        // after about ten seconds. At 1, a 0.02 s frame moves the look point 2% of the way to the
        // rider.
        if (lerpRotationSpeed < 6f) lerpRotationSpeed += 0.5f * dt;
        if (target is { IsDestroyed: false }) targetPos += (target.Position - targetPos) * Mathf.Clamp01(dt * lerpRotationSpeed);
        // Skips the turn when the look point is within 0.0001 units of the dragon, where there is
        // no direction to face.
        if (Vector3.DistanceSquared(targetPos, trans.Position) > 1E-8f) trans.LookAt(targetPos);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (animPlayed) return;
        var o = other.SceneObject;
        // A vehicle counts unless its rider has become a ragdoll, and a missing ragdollController
        // passes too; the next test matches the rider's own body.
        bool seatedVehicle = o.GetComponentInParent<RearWheelDrive>() is { } car && car.ragdollController is not { ragdollEnabled: true };
        bool rider = o.GetComponentInParent<RagdollController>() is not null || o.GetComponentInParent<RagdollSoundController>() is not null;
        if (seatedVehicle || rider) PlayAnim();
    }

    public void PlayAnim()
    {
        if (animPlayed) return;
        animPlayed = true;
        anim?.Play(fireAnimName);
        anim?.PlayQueued(idleAnimName);
        StartRoutine(PlayAnimCor());
    }

    public IEnumerator PlayAnimCor()
    {
        yield return Wait.Seconds(fireParticlesDelay);
        jawFireParticle?.SceneObject.SetActive(true);
    }
}
