using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// The player's car of the side-view runs: it waits on the ramp, rolls down while the screen is held, jumps with a
/// short boost at the level's jump trigger, tilts in the air by hold and release, pays coins for its air time and ends
/// its run when it comes to rest, lies on its roof near the ground, is reset or skipped, or loses a vital piece. The run
/// (drive, flight and end checks) is in <c>CarController.Run.cs</c>.
/// </summary>
public sealed partial class CarController : Car2DBase
{
    public const string Ramp2DTag = "Ramp2D";
    private const string JumpDelayName = "JumpDelay";
    private const string AirTimeCorName = "AirTimeCor";

    private static CarController? instance;

    /// <summary>While set, a stop does not end the run; <see cref="TriggeredGameOverVelocityEvent"/> is raised instead.</summary>
    public static bool IgnoreGameOverVelocity;

    /// <summary>While set, lying on the roof does not end the run; <see cref="TriggeredGameOverUpsideDownEvent"/> is raised instead.</summary>
    public static bool IgnoreGameOverUpsideDown;

    public static event Action? TriggeredGameOverVelocityEvent;
    public static event Action? TriggeredGameOverUpsideDownEvent;

    static CarController() => Runtime.WorldReset += () =>
    {
        instance = null;
        IgnoreGameOverVelocity = IgnoreGameOverUpsideDown = false;
        TriggeredGameOverVelocityEvent = TriggeredGameOverUpsideDownEvent = null;
    };

    // ---- tuning (scene editor) ----
    public bool powerOnRearWheels = true;
    public bool powerOnFrontWheels;
    public float motorSpeedLerpSpeed = 1f;
    public bool itsElectricCar;
    public bool itsAirplane;
    public float enginePitchMin = 0.01f;
    public float expectedRampDistance = 2f;
    public Vector2 up = new(0f, 1f);
    public float rolloverDistance = 3f;
    public float angularVelocitySpeed = 1f;
    public float angularVelocityLimit = 10f;
    public float airTimeStartDelay = 1.25f;
    public float airTimeCoinsInterval = 0.2f;
    public float airTimeCoinsIncrease = 6f;

    // ---- derived at gameplay start ----
    [NonSerialized] public float speedF;
    [NonSerialized] public float torqueF;
    [NonSerialized] public float boostFactor;
    [NonSerialized] public PhysicsMaterial2D wheelMatRef = null!;
    [NonSerialized] public JointMotor2D motorFront;
    [NonSerialized] public JointMotor2D motorBack;

    // ---- collected ----
    [NonSerialized] public Part2D[] allParts = Array.Empty<Part2D>();
    [NonSerialized] public ConstantForce2D? cf2d;
    [NonSerialized] public CapsuleCollider2D? capsule;
    [NonSerialized] public int groundLayerMask;
    [NonSerialized] public bool[] partColliderEnabledOnStart = Array.Empty<bool>();

    // ---- run state ----
    [NonSerialized] public float currentMotorSpeed;
    [NonSerialized] public float minVelocityX;
    [NonSerialized] public float velocityMagnitude;
    [NonSerialized] public float engineSoundVolume;
    [NonSerialized] public bool afterJump;
    [NonSerialized] public bool afterJumpDelay;
    [NonSerialized] public bool waitForTouchDown = true;
    [NonSerialized] public bool airTimeReset;
    [NonSerialized] public Vector3 startHopPos;
    [NonSerialized] public int maxDistance;
    [NonSerialized] public int currentDistance;
    [NonSerialized] public float currentDistanceFloat;
    [NonSerialized] public float airTimeSeconds;
    [NonSerialized] public Vector3 transUp;
    [NonSerialized] public Vector2 posDiff2D;

    /// <summary>Raised at the jump; nothing listens in the game.</summary>
    public event Action? OnJump;

    /// <summary>Raised when the jump boost is over; the breakable pieces listen.</summary>
    public event Action? OnJumpDelay;

    private GameManager? subscribedManager;

    /// <summary>The scene's car, or none.</summary>
    public static CarController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<CarController>();
            return instance;
        }
    }

    public static Vector3 Position
    {
        get => Instance is { } c ? c.MyPosition : Vector3.Zero;
        set { if (Instance is { } c) c.MyPosition = value; }
    }

    public static Vector2 Velocity
    {
        get => Instance is { } c ? c.MyVelocity : Vector2.Zero;
        set { if (Instance is { } c) c.MyVelocity = value; }
    }

    public static float AngularVelocity
    {
        get => Instance?.carRigid.AngularVelocity ?? 0f;
        set { if (Instance is { } c) c.carRigid.AngularVelocity = value; }
    }

    /// <summary>Pushes the body, every wheel and every detachable piece.</summary>
    public static void AddForce(Vector2 force, ForceMode2D mode)
    {
        if (Instance is not { } c) return;
        c.carRigid.AddForce(force, mode);
        foreach (var j in c.wheelJoints2D) j.ConnectedBody?.AddForce(force, mode);
        foreach (var p in c.allPartsCPI) p.AddForce(force, mode);
    }

    /// <summary>The body's position; setting it moves the wheels by the same offset, so that the joints keep their shape.</summary>
    public Vector3 MyPosition
    {
        get
        {
            var p = carRigid.Position;
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            var target = new Vector2(value.X, value.Y);
            posDiff2D = target - carRigid.Position;
            carRigid.Position = target;
            foreach (var j in wheelJoints2D)
                if (j.ConnectedBody is { } wheel) wheel.Position += posDiff2D;
        }
    }

    public bool AfterJump => afterJump;
    public bool AfterJumpDelay => afterJumpDelay;
    public bool AirTimeReset => airTimeReset;

    /// <summary>The engine loop of this car.</summary>
    public SfxManager.ClipType engineClipType =>
        itsElectricCar ? SfxManager.ClipType.engineElectricLoop
        : itsAirplane ? SfxManager.ClipType.enginePlaneLoop
        : SfxManager.ClipType.engineLoop;

    private static SfxManager? Sfx => SfxManager.Instance;

    // ---- lifecycle ----

    protected override void Wake()
    {
        IgnoreGameOverVelocity = IgnoreGameOverUpsideDown = false;
        CollectCarParts();
        allParts = GetComponentsInChildren<Part2D>(includeInactive: true).ToArray();
        cf2d = GetComponent<ConstantForce2D>();
        if (cf2d is not null) cf2d.Enabled = true;
        capsule = GetComponent<CapsuleCollider2D>();
        wheelMatRef = new PhysicsMaterial2D("wheelMatRef") { Bounciness = 0f, Friction = 1f };
        foreach (var joint in new[] { frontwheel, backwheel })
            if (joint?.ConnectedBody is { } wheel)
                foreach (var c in CollidersOf(wheel)) c.SharedMaterial = wheelMatRef;
        instance = this;
    }

    protected override void Start()
    {
        Enabled = false;
        currentMotorSpeed = 0f;
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameplayStart += HandleGameplayStart;
            subscribedManager.OnGameplayStop += HandleGameplayStop;
        }
        groundLayerMask = Layers.GetMask(GroundLayerName);
        partColliderEnabledOnStart = new bool[allParts.Length];
        for (int i = 0; i < allParts.Length; i++) partColliderEnabledOnStart[i] = allParts[i].IsColliderEnabled;
        boostObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (subscribedManager is { IsDestroyed: false })
        {
            subscribedManager.OnGameplayStart -= HandleGameplayStart;
            subscribedManager.OnGameplayStop -= HandleGameplayStop;
        }
        subscribedManager = null;
    }

    public void HandleGameplayStart()
    {
        var upgrades = Car2DParameters.Instance;
        Time.TimeScale = upgrades?.GetStartTimeScale(-1) ?? 1f;
        if (!itsElectricCar) Sfx?.PlaySound(SfxManager.ClipType.engineStart);
        int level = (upgrades?.engineUpgradeIndexPerLevel ?? 0) + (LevelSelectController.Instance?.PredefinedEngineLevel ?? 0);
        SetVehicleParameters(level);
        for (int i = 0; i < allParts.Length; i++)
            if (partColliderEnabledOnStart[i]) allParts[i].EnableCollider(false);
        Enabled = true;
        Sfx?.PlaySoundLoop(engineClipType);
    }

    public void HandleGameplayStop()
    {
        Sfx?.StopSound(engineClipType);
        Sfx?.StopSound(SfxManager.ClipType.engineLoopMedium);
        Enabled = false;
    }

    /// <summary>Takes speed, torque and wheel grip from the upgrade curves (read at most at level 100) and the jump boost from the level.</summary>
    public void SetVehicleParameters(int upgradeLevel)
    {
        boostFactor = upgradeLevel * 0.166f;
        int l = Math.Clamp(upgradeLevel, 0, 100);
        var upgrades = Car2DParameters.Instance;
        if (upgrades is not null)
        {
            speedF = upgrades.GetSpeed(l);
            torqueF = upgrades.GetTorque(l);
            wheelMatRef.Friction = upgrades.GetFriction(l);
        }
        RefreshWheelColliders();
    }

    // ---- triggers and collisions ----

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!Enabled || other.GetComponent<ShowParticleTrigger>() is not null) return;
        if (!afterJump && other.GetComponent<JumpTrigger>() is { } jump)
        {
            jump.TriggerNow();
            Jump();
            return;
        }
        if (other.GetComponent<SetParametersTrigger>() is not null) other.Enabled = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!afterJumpDelay) return;
        airTimeReset = true;
        if (!collision.SceneObject.CompareTag(Ramp2DTag)) TriggerFirstHit();
        CountHit();
        HitEffects(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (!afterJumpDelay) return;
        airTimeReset = true;
        if (afterJump) ContactSparkles(collision);
    }

    public void OnWheelCollisionEnter2D(Collision2D collision) => WheelContact(collision);
    public void OnWheelCollisionStay2D(Collision2D collision) => WheelContact(collision);

    private void WheelContact(Collision2D collision)
    {
        if (!Enabled || !afterJumpDelay || collision.SceneObject.CompareTag(Ramp2DTag)) return;
        TriggerFirstHit();
        airTimeReset = true;
    }

    /// <summary>The first hit after the jump ends the fly sound.</summary>
    public void TriggerFirstHit()
    {
        if (!afterJump || !itsFirstHit) return;
        itsFirstHit = false;
        Sfx?.StopSound(SfxManager.ClipType.flyLoop);
    }

    public void ExhaustParticles(bool state)
    {
        if (itsElectricCar || state == exhaustParticlesState) return;
        SetExhaust(state);
    }
}
