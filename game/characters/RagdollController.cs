using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Effects;
using Platform.Physics3D;
using Platform.Render;
using Anim = Platform.Animation.Animation;
using ConstantForce = Platform.Physics3D.ConstantForce;

namespace Game.Characters;

/// <summary>
/// The player's character: the rider on the vehicle, the flyer or the stuntman. It has two bodies that are never
/// live together: the animated rider (the clip-driven model with its own kinematic body and trigger box) and the
/// hidden physical ragdoll, whose main body cameras and texts follow once the rider is physical. The vehicle drives it
/// through a few entry points: the start of driving, the jump, leaving the vehicle, boost, water and parameters.
/// </summary>
public sealed partial class RagdollController : Component
{
    /// <summary>Objects whose names hold this mark (the skeleton meshes) are no bones: they stay out of the bone lists.</summary>
    public const string SkipMark = "CFXM";

    // ---- process-wide ----
    public static RagdollController? Ins;
    public static bool firstHitDone;

    /// <summary>The rider has taken off.</summary>
    public static event Action? OnStartJumpEvent;

    /// <summary>Raised on every contact of the animated rider's body, despite its name.</summary>
    public static event Action? OnRagdollFirstHitEvent;

    static RagdollController() => Runtime.WorldReset += () =>
    {
        Ins = null;
        firstHitDone = false;
        OnStartJumpEvent = OnRagdollFirstHitEvent = null;
    };

    // ---- events of this rider ----
    public event Action? onStartJumpActon;
    public event Action? onHitAction;

    // ---- editor values ----
    public Platform.Render.Camera? cameraFPV;
    public Anim? anim;
    public Rigidbody? vehicleRigid;
    public SceneObject? ragdollObject;
    public Rigidbody? ragdollMainRigid;
    public RearWheelDrive? rearWheelDrive;
    public float speedStartAnim = 1f;
    public bool useUpAndDownAnim = true;
    public float speedUpAndDownAnim = 1f;
    public Transform? vehicleTrans;
    public bool flyWaveHands;
    public bool addRagdollMoreTorque;
    public bool USEIdleAnimations = true;
    public bool USEOnTapAnimation;
    public bool USEScareAnimation;
    public bool noCopyPosToRagdoll;
    public bool USE_AnimationSeqOnTap;
    public List<Game.Presentation.AnimationSeq> animationsSeqOnTap = new();
    public float startRagdollMaxAngular = 100f;
    public float boostMultiplier = 1f;

    // ---- run-time state ----
    [NonSerialized] public bool canUseCameraFPV;
    [NonSerialized] public bool hardMode;
    [NonSerialized] public Transform trans = null!;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? collider;
    [NonSerialized] public bool ragdollEnabled;
    [NonSerialized] public List<Transform> ragdollChilds = new();
    [NonSerialized] public List<Transform> animationChilds = new();
    [NonSerialized] public List<Rigidbody> ragdollChildsRigids = new();
    [NonSerialized] public bool physicRagdollEnabled;
    [NonSerialized] public bool animatedRagdollEnabled;
    [NonSerialized] public int kiwaDoGraczaInterval;
    [NonSerialized] public int idleAnimCounter;
    [NonSerialized] public TrailRenderer[] trails = Array.Empty<TrailRenderer>();
    [NonSerialized] public Vector3 flyingConstantForce;
    [NonSerialized] public ConstantForce? constantForce;
    [NonSerialized] public Transform? animTrans;
    public bool isRunningStage;
    [NonSerialized] public bool isRunning;
    [NonSerialized] public float jumpTime;
    [NonSerialized] public Transform? target;
    [NonSerialized] public DontGoThroughThings? dontGoThroughThings;
    [NonSerialized] public bool playJumpAnim;
    [NonSerialized] public bool playRideLoopAnim;
    [NonSerialized] public bool ragdollHit;
    [NonSerialized] public float maxUpVelocity;
    [NonSerialized] public float flyingForceY = 1f;
    [NonSerialized] public float flyingForceZ = 1f;
    [NonSerialized] public Vector3 startingVelocity;
    [NonSerialized] public float performanceFlyBoostMultiplier = 1f;

    /// <summary>Horizontal pointer travel in pixels since the current press (the flyer's banking); read by the camera rig.</summary>
    [NonSerialized] public float currentMouseDelta;

    private static VarionTypeEnum Title => RiderTitles.Title;

    /// <summary>The body that is live: the ragdoll's main body once physical, the rider's own once it flies free, else the vehicle's.</summary>
    private Rigidbody? LiveBody => physicRagdollEnabled ? ragdollMainRigid : animatedRagdollEnabled ? rigid : vehicleRigid;

    /// <summary>Velocity of the live body.</summary>
    public Vector3 velocity => LiveBody?.Velocity ?? Vector3.Zero;

    /// <summary>Position of the live body.</summary>
    public Vector3 position => LiveBody?.Position ?? Transform.Position;

    /// <summary>What followers track: the rider, later the ragdoll's main body.</summary>
    public Transform Target => target ?? Transform;

    // ---- waking and set-up ----

    private void CastShadows(bool on)
    {
        foreach (var r in GetComponentsInChildren<Platform.Render.Renderer>(includeInactive: true)) r.CastShadows = on;
    }

    protected override void Wake()
    {
        Ins = this;
        firstHitDone = false;
        trans = Transform;
    }

    protected override void Start()
    {
        var title = Title;
        playJumpAnim = anim?["Jump"] is not null;
        playRideLoopAnim = anim?["RideLoop"] is not null;

        canUseCameraFPV = cameraFPV is not null;
        cameraFPV?.SceneObject.SetActive(false);

        trails = GetComponentsInChildren<TrailRenderer>().ToArray();
        foreach (var trail in trails) trail.Emitting = false;
        // seated in his vehicle the rider casts no shadow of his own (the vehicle's covers him, and his idle moves would
        // redraw a resting screen on every frame); he casts one from the moment he leaves the seat
        if (!RiderTitles.FlyingOrRagdoll) CastShadows(false);

        InitKiwaDoGraczaInterval();

        animTrans = anim?.Transform;
        target = trans;
        rigid = GetComponent<Rigidbody>();
        collider = (Collider?)GetComponent<BoxCollider>() ?? GetComponent<Collider>();
        SetUpFlight(title);

        if (collider is not null) collider.IsTrigger = true;
        ragdollEnabled = physicRagdollEnabled = false;

        ragdollChilds = ragdollObject is null ? new List<Transform>() : CollectChildren(new List<Transform>(), ragdollObject.Transform);
        animationChilds = animTrans is null ? new List<Transform>() : CollectChildren(new List<Transform>(), animTrans);

        if (rigid is not null) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        ragdollChildsRigids = new List<Rigidbody>();
        foreach (var t in ragdollChilds)
            if (t.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
                ragdollChildsRigids.Add(body);
            }

        ragdollObject?.SetActive(false);
        if (ragdollMainRigid is not null)
        {
            if (title != VarionTypeEnum.Yestova && vehicleRigid is not null) ragdollMainRigid.Rotation = vehicleRigid.Rotation;
            ragdollMainRigid.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            ArmMainBody(ragdollMainRigid, title);
        }

        if (anim is null) Enabled = false;

        if (RiderTitles.IsFlyingOrRagdoll(title))
        {
            constantForce = GetComponent<ConstantForce>() ?? AddComponent<ConstantForce>();
            constantForce.Enabled = true;
        }
        if (title == VarionTypeEnum.Kestrova || title == VarionTypeEnum.Quarvel || RiderTitles.IsRagdoll(title)) delayInputAfterStart = 0.5f;
    }

    /// <summary>The main body counts like the vehicle, sounds its hits and is guarded against tunnelling.</summary>
    private void ArmMainBody(Rigidbody main, VarionTypeEnum title)
    {
        if (main.GetComponent<AffectOnKinematicRigids>() is null)
        {
            main.SceneObject.AddComponent<AffectOnKinematicRigids>();
            if (RiderTitles.IsRagdoll(title))
                foreach (var t in ragdollChilds)
                    if (t.SceneObject.GetComponent<AffectOnKinematicRigids>() is null) t.SceneObject.AddComponent<AffectOnKinematicRigids>();
        }
        var sound = main.SceneObject.AddComponent<RagdollSoundController>();
        sound.addHitPoints = RiderTitles.IsRunningOrRagdoll(title);
        sound._myRagdollController = this;
        dontGoThroughThings = main.SceneObject.AddComponent<DontGoThroughThings>();
        if (RiderTitles.IsRagdoll(title) && title != VarionTypeEnum.Tervanti)
            dontGoThroughThings.layerMask = ~(1 << Math.Max(RearWheelDrive.CarLayerValue, 0));
    }

    /// <summary>Appends every transform below <paramref name="t"/>, depth first, leaving out marked subtrees.</summary>
    public static List<Transform> CollectChildren(List<Transform> list, Transform t) => CollectBones(list, t, activeOnly: false);

    /// <summary>The bones below <paramref name="t"/> in hierarchy order, without marked subtrees (and inactive ones when asked).</summary>
    internal static List<Transform> CollectBones(List<Transform> list, Transform t, bool activeOnly)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name.Contains(SkipMark) || activeOnly && !c.SceneObject.ActiveSelf) continue;
            list.Add(c);
            if (c.ChildCount > 0) CollectBones(list, c, activeOnly);
        }
        return list;
    }

    /// <summary>Draws the number of idle frames between idle cycles, 3 to 5.</summary>
    public void InitKiwaDoGraczaInterval() => kiwaDoGraczaInterval = Rng.Range(3, 6);

    // ---- clips ----

    /// <summary>A clip speed that plays in real time whatever the time scale.</summary>
    private static float RealTimeSpeed(float speed) => Time.TimeScale > 0f ? speed / Time.TimeScale : speed;

    private void SetSpeed(string clip, float speed)
    {
        if (anim?[clip] is { } state) state.Speed = speed;
    }

    // ---- entry points of the vehicle ----

    /// <summary>The start of driving (or flying): the boost parameters, then the start clip and the riding loop.</summary>
    public void StartDriving()
    {
        SetBoostParameters();
        if (anim is null) return;
        if (anim["Start"] is not null)
        {
            SetSpeed("Start", RealTimeSpeed(speedStartAnim));
            anim.CrossFade("Start", 0.5f);
        }
        if (RiderTitles.Flying) anim.CrossFadeQueued(flyWaveHands ? "FlyWaveHandsLoop" : "FlyingLoop", 0.5f);
        else if (playRideLoopAnim) anim.CrossFadeQueued("RideLoop", 0.66f);
        if (RiderTitles.Flying) StartRoutine(HandsIn());
    }

    /// <summary>Reads the run's boost values: the flying forces of the flyers, the launch velocity of the stuntmen.</summary>
    public void SetBoostParameters()
    {
        var title = Title;
        var p = CarParameterManager.CurrentParameters;
        if (title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo)
        {
            flyingForceY = p.flyingBoost * performanceFlyBoostMultiplier * boostMultiplier;
            maxUpVelocity = p.maxUpVelocity;
            flyingForceZ = p.speedAcceleratioForce;
            flyingConstantForce = flyingConstantForce with { Y = flyingForceY, Z = flyingForceZ };
            if (!GameManager.FORCE_HARD_MODE_IN_EDITOR) hardMode = ExtremeModeController.IsExtreme;
        }
        else if (title == VarionTypeEnum.Kestrova)
        {
            var s = LevelSelectController.Instance?.CurrentLevelSettings.superHeroParameters ?? new LevelSelectController.SuperheroParameters();
            flyingForceY = p.flyingBoost * s.forceYMultiplier;
            flyingForceZ = p.speedAcceleratioForce * s.forceZMultiplier;
            float u = p.maxUpVelocity;
            if (u <= 0f) u *= s.gravityMultiplier;
            if (GetComponent<HeroParameterBoost>() is { } hero)
            {
                flyingForceY *= hero.flyingForceYMul;
                if (u <= 0f) u *= 1f / hero.maxUpYvelocityMul;
                flyingForceZ *= hero.flyingForceZMul;
            }
            hardMode = (LevelSelectController.Instance?.TotalLoopCount ?? 0) >= s.enableHardModeFromGameLoop;
            maxUpVelocity = u;
            flyingConstantForce = flyingConstantForce with { Y = flyingForceY, Z = flyingForceZ };
        }
        else if (RiderTitles.IsRunningOrRagdoll(title))
        {
            float a = 1f;
            if (NewCarCounterManager.Instance?.SelectedCarSettings is { CanAddMoreBoost: true } car) a = (car.addMoreBoostFactor - 1f) * 0.2f + 1f;
            float level = CarParameterManager.Instance?.AvgUpgradesLvl ?? 0f;
            var upgrades = LevelUpgrades.Ins;
            flyingConstantForce = upgrades?.GetFlyingVelocity(level) ?? Vector3.Zero;
            if (title is VarionTypeEnum.Welvaro or VarionTypeEnum.Brevondo && LevelSelectController.CurrentLevelIndex == 0) PowerIndicator.power = 1f;
            var v = upgrades?.GetStartingVelocity(level) ?? Vector3.Zero;
            startingVelocity = title == VarionTypeEnum.Yestova ? a * v : a * v * PowerIndicator.power;
        }
    }

    /// <summary>The vehicle jumped: the jump clip and events; the stuntman's launch in the ragdoll titles.</summary>
    public void HandleJump()
    {
        var title = Title;
        if (title == VarionTypeEnum.Quarvel) return;
        if (playJumpAnim) anim!.Play("Jump");
        hardMode = GameManager.FORCE_HARD_MODE_IN_EDITOR || hardMode;
        if (!RiderTitles.IsRagdoll(title)) RaiseStartJump();
        jumpTime = Time.TimeSinceLevelLoad;
        if (RiderTitles.IsRagdoll(title)) StartRoutine(Launch(), LaunchRoutine);
    }

    private void RaiseStartJump()
    {
        onStartJumpActon?.Invoke();
        OnStartJumpEvent?.Invoke();
    }

    /// <summary>New parameters: the idle "UpAndDown" clip.</summary>
    public void SetParametersAnim()
    {
        if (!useUpAndDownAnim || anim is null) return;
        SetSpeed("UpAndDown", RealTimeSpeed(speedUpAndDownAnim));
        anim.CrossFade("UpAndDown", 0.5f);
    }

    /// <summary>A boost along the rider's forward direction (never for the flyers and stuntmen).</summary>
    public void SetVelocity(float boostFactor)
    {
        if (RiderTitles.FlyingOrRagdoll || rigid is null || rigid.IsKinematic) return;
        rigid.Velocity += Vector3.Normalize(trans.Forward) * boostFactor;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!GameManager.inGameplay && USEIdleAnimations && anim is not null && !anim.IsPlaying) IdleStep(anim);
        if (GameManager.inGameplay && RiderTitles.Flying) FlightControl();
        if (RiderTitles.RunningOrRagdoll && rigid is { IsKinematic: false } body)
        {
            var v = body.Velocity;
            if (v.LengthSquared() > 55f * 55f) body.Velocity = Vector3.Normalize(v) * 55f;
        }
    }

    private void IdleStep(Anim a)
    {
        idleAnimCounter++;
        if (idleAnimCounter < kiwaDoGraczaInterval) return;
        idleAnimCounter = 0;
        InitKiwaDoGraczaInterval();
        if (a["KiwaDoGracza"] is not null)
        {
            SetSpeed("KiwaDoGracza", RealTimeSpeed(1f));
            a.Play("KiwaDoGracza");
        }
        else a.Play("Idle");
        SetSpeed("Idle", RealTimeSpeed(1f));
        a.PlayQueued("Idle");
    }
}
