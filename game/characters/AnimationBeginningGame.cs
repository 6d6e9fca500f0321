using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level.Anchors;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Anim = Platform.Animation.Animation;
using AudioEntity = Game.Presentation.Clips.AudioEntity;

namespace Game.Characters;

/// <summary>
/// The level-start show of the ragdoll titles: between the launch tap and the moment the character flies it plays the
/// launch clip or pushes a vehicle into the character, shows and hides props, releases loose bodies with a kick, holds
/// the camera on a start target and plays the tap sounds; the stuntman's launch waits while <see cref="isDuring"/>.
/// It also owns the schedule that decides in which runs the show's slow motion may play.
/// </summary>
public sealed class AnimationBeginningGame : Component, IContentCheck
{
    /// <summary>Shows started since the application started, minus one.</summary>
    public static int SlowMotionCounter = -1;

    /// <summary>Raised once the launch clip or push has been started.</summary>
    public static event Action? OnAnimationStarting;

    /// <summary>Raised when the level-start show has ended.</summary>
    public static event Action? OnAnimationEnded;

    static AnimationBeginningGame() => Runtime.WorldReset += () =>
    {
        SlowMotionCounter = -1;
        OnAnimationEnded = null;
        OnAnimationStarting = null;
    };

    /// <summary>Every how many shows slow motion may play: the remote "GAME_SLOWMOTION_INTERVAL", 2 by default.</summary>
    public static int SlowMotionInterval => RemoteValue.GetParameter("GAME_SLOWMOTION_INTERVAL", 2);

    /// <summary>Whether this run's show may play slow motion: the counter is a multiple of the interval (interval 0: the first show only).</summary>
    public static bool SlowMotionEnabled
    {
        get
        {
            int interval = SlowMotionInterval;
            int quotient = interval == 0 ? 0 : SlowMotionCounter / interval;
            return SlowMotionCounter - quotient * interval == 0;
        }
    }

    public EventList OnTapEvent = new();
    public EventList OnJump = new();
    public EventList OnJumpWithDelayEvent = new();
    public float onJumpEventDelay = 2f;
    public Anim? animation;
    public string animationToPlay = "";
    public float animationSpeed = 1f;
    public bool animationIgnoreTimeScale;
    public bool USE_AnimationSeqOnTap;
    public List<AnimationSeq> animationsSeqOnTap = new();
    public bool animationSeqOnStart;
    public float actionTime;
    public bool audioOnTap;
    public bool hitAudioEnabled = true;
    public SfxManager.ClipType clipType;
    public AudioSource? hitAudio;
    public AudioSource[] hitSounds = Array.Empty<AudioSource>();
    public AudioEntity[] onTapAudios = Array.Empty<AudioEntity>();
    [NonSerialized] public bool isDuring;
    public bool relesedRigidsWillIgnoreActionTime;
    public List<Rigidbody> releaseRigids = new();
    public float releaseRigidAdditionalDelay;
    public float usePowerupsMultiplierFactor;
    public Vector3 velocityMin, velocityMax;
    public bool addAngularVelocity;
    public Vector3 angularMin, angularMax;
    public bool isRigidVehicle;
    [NonSerialized] public Rigidbody? vehicleRigid;
    public float ZPos = -1f;
    public bool checkPlayerAnimationPos;
    [NonSerialized] public Transform? playerAnimationTransform;
    public float velocityMgn = 25f;
    [NonSerialized] public Vector3 dir;
    [NonSerialized] public float velocity;
    public bool ignoreCollision = true;
    public float ignoreCollisionFromAvgLvl;
    public bool useTrigger;
    [NonSerialized] public bool triggered;
    public Transform? startCameraTarget;
    public float startCameraTargetDelay;
    public List<Anim> additionalAnimationList = new();
    public List<string> additionalAnimationNames = new();
    public List<float> additionalAnimationDelay = new();
    public List<SceneObject> enableObjectsOnStartAnimation = new();
    public Renderer?[] rendererToEnable = Array.Empty<Renderer?>();
    public bool disableRendersToEnableAfterAnimationEnd;
    public List<SceneObject> disableObjectsOnTapList = new();
    public List<Anim> stopOnTapAnimationList = new();
    [NonSerialized] public bool isStarded;
    public bool useSlowMotionOnHit;

    public bool IsDuring() => isDuring;

    /// <summary>The three additional-animation lists go together entry by entry; a push needs a positive action time.</summary>
    public string? ContentProblem()
    {
        if (additionalAnimationList.Count != additionalAnimationNames.Count || additionalAnimationList.Count != additionalAnimationDelay.Count)
            return $"additionalAnimationList, additionalAnimationNames and additionalAnimationDelay must be of one length ({additionalAnimationList.Count}, {additionalAnimationNames.Count}, {additionalAnimationDelay.Count})";
        if (isRigidVehicle && actionTime <= 0f) return "a pushed vehicle needs a positive actionTime";
        return null;
    }

    protected override void Wake()
    {
        foreach (var r in rendererToEnable) if (r is not null) r.Enabled = false;
    }

    protected override void Start()
    {
        if (isRigidVehicle) vehicleRigid = GetComponent<Rigidbody>();
        if (startCameraTarget is not null && CameraMove.Instance is { } rig) rig.target = startCameraTarget;
        if (animationSeqOnStart) StartRoutine(IdleRoutine());
    }

    private IEnumerator IdleRoutine()
    {
        while (StartLogoController.IsShowed) yield return null;
        yield return Wait.Seconds(0.5f);
        if (isStarded) yield break;
        animation?.Play("Steps");
        yield return Wait.Seconds(2f);
        if (!isStarded) animation?.Play("Idle");
    }

    /// <summary>The tap: the show starts and counts for the slow-motion schedule.</summary>
    public void StartAnimation()
    {
        SlowMotionCounter++;
        OnTapEvent.Invoke();
        isStarded = true;
        if (checkPlayerAnimationPos)
        {
            playerAnimationTransform = GOTarget.FindTarget("AnimBeginPelvis");
            CheckPlayerAnimationPos();
        }
        foreach (var r in rendererToEnable) if (r is not null) r.Enabled = true;
        isDuring = true;
        StartRoutine(EndRoutine(), "EndRoutine");
        if (audioOnTap) PlayAudio();

        if (isRigidVehicle && vehicleRigid is not null) StartPush(vehicleRigid);
        else if (!isRigidVehicle && animation is not null) PlayLaunchClip(animation);

        OnAnimationStarting?.Invoke();
        if (startCameraTarget is not null) StartRoutine(CameraHandOver());
        int n = Math.Min(additionalAnimationList.Count, Math.Min(additionalAnimationNames.Count, additionalAnimationDelay.Count));
        for (int i = 0; i < n; i++) StartRoutine(PlayAdditional(additionalAnimationList[i], additionalAnimationNames[i], additionalAnimationDelay[i]));
        foreach (var o in disableObjectsOnTapList) o?.SetActive(false);
        foreach (var a in stopOnTapAnimationList) a?.Stop();
    }

    /// <summary>
    /// The vehicle waits for the tap, then glides along its forward direction to reach the release depth <see cref="ZPos"/> in the action time;
    /// one that cannot get there (already past it, facing away, or no time given) is released at once.
    /// </summary>
    private void StartPush(Rigidbody body)
    {
        body.IsKinematic = true;
        dir = body.Transform.Forward;
        float dz = ZPos - body.Position.Z;
        velocity = actionTime > 0f && dir.Z > 1E-4f && dz > 0f ? dz / dir.Z / actionTime : 0f;
        if (ignoreCollision && ignoreCollisionFromAvgLvl <= (CarParameterManager.Instance?.AvgUpgradesLvl ?? 0f)) IgnoreCollision(body.SceneObject);
        if (velocity <= 0f) Release(body);
    }

    private void PlayLaunchClip(Anim a)
    {
        if (USE_AnimationSeqOnTap && animationsSeqOnTap.Count > 0)
        {
            StartRoutine(PlaySequence(animationsSeqOnTap));
            return;
        }
        string name = animationToPlay.Length > 0 ? animationToPlay : a.Clip?.Name ?? "";
        var state = a[name];
        if (state is null) return;
        float speed = animationSpeed;
        if (animationIgnoreTimeScale && Time.TimeScale > 0f) speed /= Time.TimeScale;
        state.Speed = speed;
        a.Play(name);
        if (disableRendersToEnableAfterAnimationEnd && speed > 0f) Invoke(AnimationEndInvoked, state.Length / speed);
    }

    public void AnimationEndInvoked()
    {
        if (!disableRendersToEnableAfterAnimationEnd) return;
        foreach (var r in rendererToEnable) if (r is not null) r.Enabled = false;
    }

    /// <summary>Every collider under the player's vehicle ignores every collider under <paramref name="strikingElement"/>.</summary>
    public void IgnoreCollision(SceneObject? strikingElement)
    {
        var car = NewCarCounterManager.Instance?.CarScript;
        if (strikingElement is null || car is null) return;
        var mine = car.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        var theirs = strikingElement.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var a in mine)
            foreach (var b in theirs) Physics.IgnoreCollision(a, b);
    }

    public void CheckPlayerAnimationPos()
    {
        if (playerAnimationTransform is not null) ZPos = playerAnimationTransform.Position.Z;
    }

    private IEnumerator EndRoutine()
    {
        foreach (var o in enableObjectsOnStartAnimation) o?.SetActive(true);
        OnJump.Invoke();
        if (relesedRigidsWillIgnoreActionTime) StartRoutine(ReleaseRigids());
        yield return Wait.Seconds(actionTime);
        if (!audioOnTap) PlayAudio();
        if (isRigidVehicle)
        {
            // the push ends at the release or the trigger; a show with nothing left to push ends here
            yield return Wait.EndOfFrame;
            while (isDuring && vehicleRigid is not null) yield return null;
        }
        isDuring = false;
        if (!relesedRigidsWillIgnoreActionTime) StartRoutine(ReleaseRigids());
        OnAnimationEnded?.Invoke();
        if (useSlowMotionOnHit && (RiderTitles.Title != VarionTypeEnum.Brevondo || SlowMotionEnabled)) StartRoutine(SlowMotion(1f, 0.05f));
        yield return Wait.Seconds(onJumpEventDelay);
        OnJumpWithDelayEvent.Invoke();
    }

    protected override void PhysicsStep()
    {
        if (vehicleRigid is { } body && isStarded)
        {
            if (playerAnimationTransform is not null) CheckPlayerAnimationPos();
            if (body.Position.Z >= ZPos) Release(body);
            else if (isStarded) body.MovePosition(body.Position + dir * (velocity * Time.FixedDeltaTime));
        }
        if (startCameraTarget is not null && CameraMove.Instance is { } rig) rig.target = startCameraTarget;
    }

    private void Release(Rigidbody body)
    {
        body.IsKinematic = false;
        body.Velocity = dir * velocityMgn;
        vehicleRigid = null;
        isDuring = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!useTrigger || triggered || other.SceneObject.Layer != Layers.NameToLayer("Car")) return;
        triggered = true;
        isDuring = false;
    }

    /// <summary>Detaches the loose bodies and kicks them, after the extra real-time delay when one is set.</summary>
    public IEnumerator ReleaseRigids()
    {
        if (releaseRigidAdditionalDelay > 0f) yield return Wait.RealSeconds(releaseRigidAdditionalDelay);
        float factor = usePowerupsMultiplierFactor > 0f ? 1f + usePowerupsMultiplierFactor * (CarParameterManager.Instance?.AvgUpgradesLvl ?? 0f) : 1f;
        foreach (var body in releaseRigids)
        {
            if (body is null || body.IsDestroyed) continue;
            body.Transform.SetParent(null, true);
            body.IsKinematic = false;
            var kick = new Vector3(Rng.Range(velocityMin.X, velocityMax.X), Rng.Range(velocityMin.Y, velocityMax.Y), Rng.Range(velocityMin.Z, velocityMax.Z));
            body.AddForce(kick * factor, ForceMode.VelocityChange);
            if (addAngularVelocity)
                body.AngularVelocity = new Vector3(Rng.Range(angularMin.X, angularMax.X), Rng.Range(angularMin.Y, angularMax.Y), Rng.Range(angularMin.Z, angularMax.Z));
        }
    }

    public void PlayAudio()
    {
        if (hitAudioEnabled) SfxManager.Instance?.PlaySound(clipType, 1f, 1f, 0f, false);
        if (hitAudio is not null && SfxManager.AudioEnabled) hitAudio.Play();
        if (hitSounds.Length > 0 && SfxManager.AudioEnabled) hitSounds[Rng.Range(0, hitSounds.Length)]?.Play();
        if (onTapAudios.Length > 0) onTapAudios[Rng.Range(0, onTapAudios.Length)]?.Play(SceneObject);
    }

    private IEnumerator PlaySequence(List<AnimationSeq> steps)
    {
        while (steps.Count > 0)
        {
            var step = steps[0];
            yield return Wait.Seconds(step.delayBefore);
            if (animation is not null && animation[step.animationName] is { } state)
            {
                state.Speed = Time.TimeScale > 0f ? animationSpeed / Time.TimeScale : animationSpeed;
                animation.Play(step.animationName);
                yield return Wait.EndOfFrame;
                while (animation.IsPlayingClip(step.animationName)) yield return null;
            }
            yield return Wait.Seconds(step.delayAfter);
            steps.RemoveAt(0);
        }
    }

    private IEnumerator CameraHandOver()
    {
        yield return Wait.Seconds(startCameraTargetDelay);
        startCameraTarget = null;
        var car = NewCarCounterManager.Instance?.CarScript;
        if (CameraMove.Instance is { } rig && car?.ragdollController?.ragdollMainRigid is { } main) rig.target = main.Transform;
        if (car?.happyEndingObject is { } happy) happy.Transform.Rotation = Quaternion.Identity;
    }

    private static IEnumerator PlayAdditional(Anim? a, string name, float delay)
    {
        yield return Wait.Seconds(delay);
        a?.Play(name);
    }

    /// <summary>The hit's slow motion: down to <paramref name="minimum"/> quickly, held <paramref name="hold"/> real seconds, then back to 1.</summary>
    private static IEnumerator SlowMotion(float hold, float minimum)
    {
        RagdollSkeleton.WasSlowMotion = true;
        yield return null;
        while (true)
        {
            Time.TimeScale = Math.Clamp(Time.TimeScale - Time.UnscaledDeltaTime * 60f, minimum, 1f);
            if (Time.TimeScale <= minimum) break;
            yield return null;
        }
        Time.TimeScale = minimum;
        yield return Wait.RealSeconds(hold);
        while (Time.TimeScale < 1f)
        {
            Time.TimeScale = Math.Clamp(Time.TimeScale + Time.UnscaledDeltaTime * 15f, 0.2f, 1f);
            yield return null;
        }
        Time.TimeScale = 1f;
    }

    /// <summary>Tells the listeners that the show has ended.</summary>
    public static void RaiseAnimationEnded() => OnAnimationEnded?.Invoke();
}
