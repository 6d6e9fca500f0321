/*
 * Holds one player vehicle's state and takes it from set-up to the start and stop of a run. Waking
 * or Init, whichever comes first, runs the one-time WakeUp; Init then builds the per-wheel arrays
 * and leaves the component disabled and unselected. SelectCar must follow, because GameplayStart
 * and GameplayStop, which Init subscribes to the game manager, return at once for an unselected
 * vehicle. GameplayStart restores the drag WakeUp saved, starts sound and forces and enables the
 * frame step, while SetParameters loads grip, torque and the boost tank. The static instance and
 * flags are shared by the whole process and cleared on a world reset.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Level.Gates;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Particles;
using Platform.Physics3D;
using Platform.Render;
using static Game.Vehicles.TitleGroups;
using ConstantForce = Platform.Physics3D.ConstantForce;

namespace Game.Vehicles;

/// <summary>
/// The player's 3D vehicle: set up by the roster (<see cref="Init"/>, <see cref="SelectCar"/>), woken by the game
/// manager's gameplay start, driven down the ramp by the frame step, launched at the ramp's end, flown, landed or
/// crashed, braked to rest, and ending the run through the game manager.
/// </summary>
public sealed partial class RearWheelDrive : Component
{
    /// <summary>The vehicle's own events and the static ones other components listen to.</summary>
    public sealed class AdditionalEvents
    {
        /// <summary>
        /// Static events reach listeners that hold no reference to a vehicle, and they outlive each
        /// vehicle, so a listener stays attached until it unsubscribes or the world resets.
        /// </summary>
        public static event Action? OnParametersSetEvent;
        public static event Action? OnCarJumpEvent;
        public static event Action? OnFirstCollisionEvent;
        public static event Action? OnCollisionEvent;
        public static event Action? OnStartGameEvent;
        public static event Action? OnDoEndGameEvent;

        /// <summary>
        /// These lists belong to one vehicle and go with it, unlike the static events above.
        /// </summary>
        public EventList ParametersSetEvent = new();
        public EventList CarJumpEvent = new();
        public EventList FirstCollisionEvent = new();

        /// <summary>
        /// A static constructor runs once per process, so the reset handler is registered a single
        /// time however many vehicles are created. Clearing the events drops every listener left
        /// from the old world.
        /// </summary>
        static AdditionalEvents() => Runtime.WorldReset += () =>
        {
            OnParametersSetEvent = OnCarJumpEvent = OnFirstCollisionEvent = OnCollisionEvent = OnStartGameEvent = OnDoEndGameEvent = null;
        };

        /// <summary>
        /// The vehicle's own list runs first and the static event second, so outside listeners see
        /// whatever the vehicle's own handlers have already changed. The jump and first-collision
        /// methods keep the same order.
        /// </summary>
        public void OnParametersSet()
        {
            ParametersSetEvent.Invoke();
            OnParametersSetEvent?.Invoke();
        }

        public void OnCarJump()
        {
            CarJumpEvent.Invoke();
            OnCarJumpEvent?.Invoke();
        }

        public void OnFirstCollision()
        {
            FirstCollisionEvent.Invoke();
            OnFirstCollisionEvent?.Invoke();
        }

        /// <summary>
        /// These three have no per-vehicle list, so only static listeners hear them.
        /// </summary>
        public void OnCollision() => OnCollisionEvent?.Invoke();
        public void OnStartGame() => OnStartGameEvent?.Invoke();
        public void OnDoEndGame() => OnDoEndGameEvent?.Invoke();
    }

    public const string HitPointAddedTag = "hitPointAdded";
    public const string IgnoreHitCarTag = "IgnoreHitCar";

    /// <summary>Speed (m/s) at or below which a braking vehicle counts as stopped.</summary>
    public const float minVelocityMagnitude = 0.5f;

    // ---- process-wide state ----
    public static RearWheelDrive? instance;
    /// <summary>
    /// Static, so it describes the vehicle that woke last; WakeUp clears it together with
    /// firstHitDone before a new vehicle is used.
    /// </summary>
    public static bool carStopped;
    public static bool firstHitDone;
    /// <summary>
    /// The value -1 means "not looked up yet". The reset handler below puts it back, so the numbers
    /// are fetched again in a new world.
    /// </summary>
    private static int _defaultLayer = -1, _carLayer = -1, _ragdoll0Layer = -1, _ragdoll1Layer = -1, _waterLayer = -1, _waterAndDefaultMask = -1;

    static RearWheelDrive() => Runtime.WorldReset += () =>
    {
        instance = null;
        carStopped = firstHitDone = false;
        _defaultLayer = _carLayer = _ragdoll0Layer = _ragdoll1Layer = _waterLayer = _waterAndDefaultMask = -1;
    };

    /// <summary>
    /// Looks the name up on first use and answers from the cache afterwards. If the lookup itself
    /// gives -1, nothing counts as cached and the next call asks again.
    /// </summary>
    private static int LayerValue(ref int cache, string name)
    {
        if (cache == -1) cache = Layers.NameToLayer(name);
        return cache;
    }

    public static int DefaultLayerValue => LayerValue(ref _defaultLayer, "Default");
    public static int CarLayerValue => LayerValue(ref _carLayer, "Car");
    public static int Ragdoll0LayerValue => LayerValue(ref _ragdoll0Layer, "Ragdoll0");
    public static int Ragdoll1LayerValue => LayerValue(ref _ragdoll1Layer, "Ragdoll1");
    public static int WaterLayerValue => LayerValue(ref _waterLayer, "Water");

    /// <summary>
    /// A combined bit mask of two layers, not a layer number like the properties above, so the two
    /// kinds must not be swapped in physics calls.
    /// </summary>
    public static int WaterAndDefaultLayerMask
    {
        get
        {
            if (_waterAndDefaultMask == -1) _waterAndDefaultMask = Layers.GetMask("Water", "Default");
            return _waterAndDefaultMask;
        }
    }

    /// <summary>
    /// OnDestroy leaves instance pointing at the dead vehicle, so the static accessors go through
    /// this check and treat a destroyed vehicle as none.
    /// </summary>
    private static RearWheelDrive? Current => instance is { IsDestroyed: false } v ? v : null;

    /// <summary>
    /// Callers need no null check: without a live vehicle, or before WakeUp has found its body, the
    /// result is the zero vector. The two properties below work the same way.
    /// </summary>
    public static Vector3 Velocity => Current?.rigid is { } r ? r.Velocity : Vector3.Zero;
    public static Vector3 AngularVelocity => Current?.rigid is { } r ? r.AngularVelocity : Vector3.Zero;
    public static Vector3 WorldPos => Current?.rigid is { } r ? r.Position : Vector3.Zero;
    public static Vector2 BoostStartSoundPitch => Current?.boostStartSoundPitch ?? new Vector2(0.95f, 1.05f);
    /// <summary>
    /// Reads as a full tank (1) when there is no vehicle. With one, the ratio has a meaning once
    /// SetParameters has set both times.
    /// </summary>
    public static float AvailableBoostTimeNormalized => Current is { } v ? v.currentFlyingBoostTime / v.targetFlyingBoostTime : 1f;

    // ---- editor flags ----
    public bool DEBUG;
    public bool SHOW_TRIGGER_DEBUG;
    public bool INACTIVE;
    public bool climbingGame;
    public bool forceDontSlowDownBeforeJump;
    public bool canUseBoostOnGround;
    public bool disableAllWheelOnFirstHit;
    public bool itsElectricCar, itsAirplane, itsSkateboard, itsHelicopter;
    public bool ignoreFrontWheelTurns;
    public bool itsMegaRampCar;
    public bool stopEngineSoundOnEndGame;
    public bool useCustomCenterOfMass;
    public bool useOriginCenterOfMassAfterCrash;

    // ---- editor values ----
    public Vector3 myCenterOfMassBeforeJump;
    public Vector3 myCenterOfMass = new(0f, 0.5f, -0.5f);
    /// <summary>
    /// Also sets the brake strength in Init, where the wheel brake torque is ten times this value:
    /// 30 gives 300.
    /// </summary>
    public float maxAngle = 30f;
    /// <summary>
    /// The editor value is copied to defaultParameters by Init and then replaced by the upgrade's
    /// torque in SetParameters.
    /// </summary>
    public float maxTorque = 300f;
    public float skidmarkWidth = 0.33f;
    public float skidmarkDeltaPosX;
    public float customSoundChance = 0.25f;
    /// <summary>
    /// The value flag stands for "no custom sound": boostStartClip then skips the random choice.
    /// </summary>
    public SfxManager.ClipType customJumpSound = SfxManager.ClipType.flag;
    /// <summary>
    /// Takes precedence over the vehicle-type flags when the engine sound is chosen, and makes
    /// GameplayStart use the custom pitch and volume.
    /// </summary>
    public bool useCustomPitchValues;
    public float customMinPitch = 0.1f, customMaxPitch = 2f;
    public float customSpeedFactorPitch = 0.03f;
    public float customEngineSoundVolume = 1f;
    public SfxManager.ClipType customPitchEngineSound = SfxManager.ClipType.engineLoop;
    public bool playCustomPitchEngineAtStart;
    public Vector2 boostStartSoundPitch = new(1f, 1f);
    /// <summary>
    /// Scales the strength of the flying boost but not how long it lasts; see SetParameters.
    /// </summary>
    public float boostMultiplier = 1f;
    public float performanceAccelerationMultiplier = 1f;
    /// <summary>
    /// Init overwrites this with the roster entry's speedMultiplier, so an editor value does not
    /// survive set-up.
    /// </summary>
    public float performanceFlyBoostMultiplier = 1f;
    public float endDelay;
    public float waterVelocityFactor = 0.25f, waterDragFactor = 2f;
    public float particleMinInterwal = 0.033f;
    /// <summary>
    /// Index into the renderer's materials, used for both brake-light renderers. An index out of
    /// range gives no brake material and no error.
    /// </summary>
    public int stopMatIndex;
    public float minMaxPosAddDiffX;
    public float inputMoveSpeed3 = 10f;

    // ---- steering input ----
    public bool useTurnOnlyForCamera;
    public bool useInputRotation;
    public bool useInputRotationFromFirstGame;
    public bool useRotationOnlyWhenTurn;
    public float inputRotationSpeed = 1f;
    public float inputRotationMinMax = 90f;
    public bool useInputConstantForce;
    public float inputConstantForceZ;
    public bool inputConstantBeforeJump = true;

    // ---- editor references ----
    public CarDamageController? carDamageController;
    public RagdollController? ragdollController;
    public AnimatedObject? flyingAnimation;
    public ParticleSystem[] flyingParticles = Array.Empty<ParticleSystem>();
    public AnimatedObject[] startAnimations = Array.Empty<AnimatedObject>();
    public SceneObject? flyParticles;
    public ParticleSystem[] exhoustParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem[] boostParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem[] boostParticlesOnVehicle = Array.Empty<ParticleSystem>();
    public Renderer? stopMatRend, stopMatRend2;
    public SceneObject? brakeLightsObject;
    public SceneObject? capsuleHelper;
    public SceneObject? happyEndingObject;
    public CarWheelsSteering? wheelSteerScript;
    /// <summary>
    /// Compared by exact name with the scene objects that carry the wheel colliders, not with the
    /// wheel models.
    /// </summary>
    public List<string> ignoreSkidMarksOnWheels = new();
    /// <summary>
    /// Objects outside the vehicle's tree that must still die with it; OnDestroy goes through this
    /// list.
    /// </summary>
    public List<SceneObject> destroyWithVehicle = new();

    // ---- editor events of the vehicle ----
    public EventList OnCarStartEvent = new();
    public EventList OnCarStopEvent = new();
    public EventList OnResetTriggeredEvent = new();
    public EventList OnWaterTriggeredEvent = new();

    // ---- run-time state ----
    [NonSerialized] public AdditionalEvents additionalEvents = new();
    [NonSerialized] public bool awaked, isSelected;
    [NonSerialized] public Transform trans = null!;
    [NonSerialized] public Rigidbody rigid = null!;
    [NonSerialized] public List<Renderer> renderers = new();
    [NonSerialized] public ConstantForce? constantForce;
    [NonSerialized] public EasySuspension? easySuspension;
    /// <summary>
    /// The wheel arrays from here to skidmarksID run in parallel: index i is the same wheel in
    /// each. Init sizes them together, so changing the set of wheels means rebuilding them all.
    /// </summary>
    [NonSerialized] public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    [NonSerialized] public Transform[] wheelCollidersTrans = Array.Empty<Transform>();
    /// <summary>
    /// Entries stay null when useWheelTrans is false, so check for null before moving a wheel
    /// model.
    /// </summary>
    [NonSerialized] public Transform?[] wheelsTrans = Array.Empty<Transform?>();
    [NonSerialized] public ParticleSystem?[] wheelParticles = Array.Empty<ParticleSystem?>();
    [NonSerialized] public bool[] wheelIgnoreSkidMark = Array.Empty<bool>();
    [NonSerialized] public WheelHit[] wheelHits = Array.Empty<WheelHit>();
    [NonSerialized] public int[] skidmarksID = Array.Empty<int>();
    [NonSerialized] public bool useWheelTrans = true;
    [NonSerialized] public List<Collider> allColliders = new(128);
    [NonSerialized] public CarParameterManager.CarParameters? defaultParameters;
    /// <summary>
    /// Drag values read in WakeUp before the standstill drag of 10 replaces them; GameplayStart
    /// writes them back.
    /// </summary>
    [NonSerialized] public float dragToRestore, angularDragToRestore;
    [NonSerialized] public float defaultDampingRatio, defaultNaturalFrequency;
    [NonSerialized] public Vector3 myOriginCenterOfMass;
    [NonSerialized] public bool myOriginCenterOfMassReverted;
    [NonSerialized] public Material? myStopMat, myStopMat2;
    [NonSerialized] public Color stopMatColorOn, stopMatColorOff;
    [NonSerialized] public bool brakin;
    [NonSerialized] public Color exhoustParticlesColor = Color.White, boostParticlesColor;
    [NonSerialized] public float exhoustParticlesFactor;
    [NonSerialized] public Vector3 currentRigidbodyVelocity;
    [NonSerialized] public float currentRigidbodySpeedMagnitudeMS, currentRigidbodyForwardSpeedMagnitudeMS;
    [NonSerialized] public float torque, currentAngle, enginePitchMin = 0.01f;
    [NonSerialized] public bool forceBraking;
    /// <summary>
    /// Makes InputGetMouseButton report a held pointer. Automatic play and the slingshot shot set
    /// it.
    /// </summary>
    [NonSerialized] public bool forceInput;
    [NonSerialized] public bool afterJump, afterJumpWithDelay, flying;
    [NonSerialized] public float jumpTime;
    [NonSerialized] public Vector3 startHopPos, endHopPos;
    [NonSerialized] public bool allowBoost, startedBoost;
    [NonSerialized] public float boostVelocity = 1f, boostVelocityScaleFactor = 1f, targetAccelerationBoost;
    [NonSerialized] public bool allowInputBoost = true, addFlyingBoost;
    /// <summary>
    /// The target time is the tank's capacity and the current time is what is left in it;
    /// SetParameters sets both to the same value.
    /// </summary>
    [NonSerialized] public float targetFlyBoost, targetFlyingBoostTime, currentFlyingBoostTime;
    [NonSerialized] public bool haveMoreBoost;
    [NonSerialized] public float moreBoostFactor = 1f;
    [NonSerialized] public bool landing, braking, brakingCorEnabled, isEnded, hasReseted, waitForEndGameplay, afterFirstHit, isOnWaterHit;
    [NonSerialized] public float flyLoopVolume = 1f;
    [NonSerialized] public int currentDistance;
    [NonSerialized] public float currentDistanceFloat;
    [NonSerialized] public bool itsWideVehicle;
    [NonSerialized] public bool canUseTurnOnInputForGameLoop;
    [NonSerialized] public float startMousePosX, lastMousePosX;
    [NonSerialized] public bool isInputGoRight;
    [NonSerialized] public float inputRotationZ;
    [NonSerialized] public Vector3 inputRotationEuler;
    [NonSerialized] public Transform? inputRotationTrans;
    [NonSerialized] public Vector3 turnForce;
    [NonSerialized] public Vector3 inputMoveFactor, inputMoveTarget;
    /// <summary>
    /// Game time before which TryDisableInputConstantForce has no effect.
    /// </summary>
    [NonSerialized] public float inputConstantDisableIgnoreTime;
    [NonSerialized] public bool useInputAngularVelocity, isUsedInputAngularVelocity;
    [NonSerialized] public float inputAngularVelocitySpeed = 1f, inputAngularVelocityLimit = 10f, inputMaxRot = -1f;
    [NonSerialized] public Vector3 angularVelocity, inputRot;
    [NonSerialized] public bool allWheelsInAir, drifting;
    [NonSerialized] public Vector3 deltaSkidmarks, deltaSkidmarksPos;
    [NonSerialized] public float skidmarkIntensitivityTotal;
    [NonSerialized] public float minRigidVelocityMagnitude, intervalGrounded, lastParticleShow, allowNextHitSoundTime;
    [NonSerialized] public int undestroyableSemafor;
    [NonSerialized] public Platform.Animation.Animation? happyEndingAnimation;

    /// <summary>
    /// The manager that was really subscribed to. Unsubscribing goes through this reference and not
    /// through GameManager.Instance, which may be another object by then.
    /// </summary>
    private GameManager? subscribedManager;

    public float currentMouseDelta { get; set; }
    public float currentMouseFixedDelta { get; set; }

    // ---- derived properties and accessors ----
    public bool CanUseRotateOnInput => useRotationOnlyWhenTurn
        ? useInputRotationFromFirstGame || (canUseTurnOnInputForGameLoop && useInputRotation)
        : useInputRotation || useInputRotationFromFirstGame;
    /// <summary>
    /// The first-game flag is enough by itself, while useInputRotation counts only in a level with
    /// at least one loop, as Init finds out. With useRotationOnlyWhenTurn set, CanUseRotateOnInput
    /// gives the same answer.
    /// </summary>
    public bool CanUseTurnOnInput => useInputRotationFromFirstGame || (canUseTurnOnInputForGameLoop && useInputRotation);
    public bool CanUseRotateForCam => useTurnOnlyForCamera;
    public float targetInputRotation => inputRotationZ;
    /// <summary>
    /// Maps the angle range to 0..1. With the default limit of 90, an angle of -90 gives 0, 0 gives
    /// 0.5 and 45 gives 0.75.
    /// </summary>
    public float targetInputRotationNorm => Mathf.InverseLerp(-inputRotationMinMax, inputRotationMinMax, inputRotationZ);
    public float MinMaxPosDiffX => MathMultiplierController.IsInstanceNotNull ? MathMultiplierController.MinMaxPosDiffX + minMaxPosAddDiffX : 0f;
    public Rigidbody Rigid => rigid;
    public bool IsSelected => isSelected;
    public bool IsAfterJump => afterJump;
    public bool AfterFirstHit => afterFirstHit;
    public bool IsUsingInputConstantForce => useInputConstantForce;
    public bool IsOnWaterHit => isOnWaterHit;
    public float boostTimeNormalized => currentFlyingBoostTime / targetFlyingBoostTime;

    /// <summary>
    /// The first matching case wins, so the order is the priority. GameplayStart starts the loop
    /// and GameplayStop stops it through this property, so the flags it reads must not change while
    /// the engine sounds, or the stop would name a different clip.
    /// </summary>
    public SfxManager.ClipType engineClipType =>
        useCustomPitchValues ? customPitchEngineSound
        : itsElectricCar ? SfxManager.ClipType.engineElectricLoop
        : itsAirplane ? SfxManager.ClipType.enginePlaneLoop
        : itsSkateboard ? SfxManager.ClipType.skateboardLoop
        : itsHelicopter ? SfxManager.ClipType.planeHelicopter
        : IsCorvalle(Title) ? SfxManager.ClipType.bikeEngineLoop
        : SfxManager.ClipType.engineLoop;

    /// <summary>
    /// Rolls the dice on every read, so two reads can give different clips; read it once per boost.
    /// For flying and ragdoll titles with a custom sound, the default chance of 0.25 picks that
    /// sound about one time in four.
    /// </summary>
    public SfxManager.ClipType boostStartClip =>
        !FlyingOrRagdoll ? SfxManager.ClipType.boostStart
        : customJumpSound != SfxManager.ClipType.flag && Rng.Value < customSoundChance ? customJumpSound
        : SfxManager.ClipType.boostStartElvasko;

    public SfxManager.ClipType flyLoopClip => FlyingOrRagdoll ? SfxManager.ClipType.flyLoopElvasko : SfxManager.ClipType.flyLoop;

    private static SfxManager? Sfx => SfxManager.Instance;
    // the rig and the distance bar claim themselves when they wake: the frame step never searches the scene for them
    private static CameraMove? Rig => CameraMove.IsInstanceNotNull ? CameraMove.Instance : null;

    // ---- input ----
    public bool InputGetMouseButton() => Input.GetPointer(0) || forceInput;
    /// <summary>
    /// Press and release look at the real pointer only. Under forceInput the button counts as held,
    /// yet no press or release is ever reported through these two.
    /// </summary>
    public bool InputGetMouseButtonDown() => Input.GetPointerDown(0);
    public bool InputGetMouseButtonUp() => Input.GetPointerUp(0);

    // ---- wake and set-up ----

    protected override void Wake() => WakeUp();

    /// <summary>
    /// Wake and Init both call this, because the roster may reach Init before the component has
    /// woken. The awaked flag is essential: a second pass would save the standstill drag of 10 as
    /// the value to restore.
    /// </summary>
    private void WakeUp()
    {
        if (awaked) return;
        awaked = true;
        // The vehicle that woke last becomes the one behind the static accessors.
        instance = this;
        carStopped = false;
        firstHitDone = false;
        trans = Transform;
        rigid = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        // Must be read before the lines below raise the drag.
        dragToRestore = rigid.Drag;
        angularDragToRestore = rigid.AngularDrag;
        // This title keeps its own drag from the beginning, so restoring it at the start changes
        // nothing.
        if (Title != VarionTypeEnum.Vardello)
        {
            // the vehicle stands still on the ramp until the run starts
            rigid.Drag = 10f;
            rigid.AngularDrag = 10f;
        }
        constantForce = GetComponent<ConstantForce>();
        // A reference set in the editor wins; the component is searched for only when there is
        // none.
        wheelSteerScript ??= GetComponent<CarWheelsSteering>();
    }

    /// <summary>Sets the vehicle up for the roster entry: wheels, particles, brake lights, suspension and colliders.</summary>
    public void Init(NewCarCounterManager.CarSettings settings)
    {
        // Everything below needs trans and rigid, so waking comes first; it does nothing if the
        // vehicle is already awake.
        WakeUp();
        RigidEventSender.AllowSendEvents = false;
        canUseTurnOnInputForGameLoop = (LevelSelectController.Instance?.TotalLoopCount ?? 0) > 0;
        itsWideVehicle = settings.itsWideVehicle;
        carDamageController?.SceneObject.SetActive(true);
        // Inactive renderers are collected too, so GetRendererBounds also covers parts that are
        // hidden at this moment.
        renderers = GetComponentsInChildren<Renderer>(includeInactive: true);

        // a second Init (the roster reloads a model) must not subscribe twice
        UnsubscribeGameManager();
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameplayStart += GameplayStart;
            subscribedManager.OnGameplayStop += GameplayStop;
        }

        haveMoreBoost = settings.CanAddMoreBoost;
        // Stays at its default of 1 otherwise; SetParameters multiplies the boost time by it.
        if (haveMoreBoost) moreBoostFactor = settings.addMoreBoostFactor;
        flyParticles?.SetActive(false);

        wheels = GetComponentsInChildren<WheelCollider>().ToArray();
        int n = wheels.Length;
        wheelParticles = new ParticleSystem?[n];
        wheelsTrans = new Transform?[n];
        wheelCollidersTrans = new Transform[n];
        wheelIgnoreSkidMark = new bool[n];

        // On the ramp, sideways and forward movement are locked while height and pitch stay free,
        // so the body can still settle on its suspension. GameplayStart swaps in the looser
        // constraints.
        if (IsRampLine(Title))
            rigid.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        // A custom weight counts only above 1, so 0 or 1 in the settings means "use the normal
        // weight": a custom 1200 is taken, a custom 0 falls back.
        rigid.Mass = settings.weightCustomForGame > 1f ? settings.weightCustomForGame : settings.weight;
        performanceFlyBoostMultiplier = settings.speedMultiplier;
        if (ragdollController is not null) ragdollController.performanceFlyBoostMultiplier = settings.speedMultiplier;

        // The first exhaust alone supplies the tint for the whole set; without one the colour
        // stays white.
        if (exhoustParticles.Length > 0 && exhoustParticles[0] is { } firstExhaust) exhoustParticlesColor = firstExhaust.Main.StartColor.Min;
        foreach (var ps in boostParticles) if (ps is not null) ps.Emission.Enabled = false;
        boostParticlesColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Strength 0 gives a fully transparent colour, although the rate is held at its lower
        // limit of 4 a second.
        SetExhoustParticles(0f);
        BoostBar.Instance?.BarFillAmount(1f);

        // All or nothing: a single wheel collider with fewer than two children switches the child
        // layout off for the whole vehicle, because the loop below takes child 0 for the particles
        // and child 1 for the wheel model.
        useWheelTrans = true;
        for (int i = 0; i < n; i++)
        {
            wheelCollidersTrans[i] = wheels[i].Transform;
            if (wheelCollidersTrans[i].ChildCount <= 1) useWheelTrans = false;
        }
        // Without that layout wheelParticles stays empty, so the wheel particle systems are found
        // by search and silenced here instead.
        if (!useWheelTrans)
            foreach (var w in wheels)
                foreach (var ps in w.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Emission.Enabled = false;
        for (int i = 0; i < n; i++)
        {
            var wt = wheelCollidersTrans[i];
            if (useWheelTrans)
            {
                wheelsTrans[i] = wt.GetChild(1);
                wheelParticles[i] = wt.GetChild(0).GetComponent<ParticleSystem>();
                if (wheelParticles[i] is { } wp) wp.Emission.Enabled = false;
                wheelIgnoreSkidMark[i] = ignoreSkidMarksOnWheels.Contains(wheels[i].SceneObject.Name);
            }
            // The first wheel's grip stands for the vehicle. A vehicle without wheel colliders
            // never gets here, so defaultParameters can be null.
            if (i == 0)
            {
                var friction = wheels[0].ForwardFriction;
                defaultParameters = new CarParameterManager.CarParameters
                {
                    frictionSlip = friction.ExtremumSlip,
                    frictionValue = friction.ExtremumValue,
                    torque = maxTorque,
                };
            }
        }
        skidmarksID = new int[n];
        // A new array holds zeros, so -1 has to be written in to give each wheel a start value
        // that is not an index.
        Array.Fill(skidmarksID, -1);
        wheelHits = new WheelHit[n];

        if (stopMatRend is not null)
        {
            myStopMat = MaterialAt(stopMatRend, stopMatIndex);
            // The material's present colour is kept as the "off" colour so that BrakeLightsOff can
            // put it back; black serves when there is no material.
            stopMatColorOff = myStopMat?.Color ?? Color.Black;
            stopMatColorOn = new Color(1f, 0f, 0f, 1f);
        }
        // The second light shares the index and both colours of the first, so its own colour is
        // not saved.
        if (stopMatRend2 is not null) myStopMat2 = MaterialAt(stopMatRend2, stopMatIndex);

        // The suspension's starting values are kept because the component's own fields can be
        // changed during a run. Flying and ragdoll titles leave easySuspension null.
        if (!FlyingOrRagdoll)
        {
            easySuspension = GetComponent<EasySuspension>();
            if (easySuspension is not null)
            {
                defaultDampingRatio = easySuspension.dampingRatio;
                defaultNaturalFrequency = easySuspension.naturalFrequency;
            }
        }

        for (int i = 0; i < n; i++)
        {
            // With forceBraking set, the brake torque is left as it is. Otherwise a braking
            // vehicle gets ten times maxAngle and a free one gets 0.
            if (!forceBraking) wheels[i].BrakeTorque = brakin ? maxAngle * 10f : 0f;
            if (useWheelTrans && wheelsTrans[i] is { } model) model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        // Init can run again for the same vehicle, so the old entries go first; otherwise
        // SetCollisions would handle colliders twice.
        allColliders.Clear();
        allColliders.AddRange(GetComponentsInChildren<Collider>());
        if (CanUseRotateOnInput)
            foreach (var body in GetComponentsInChildren<Rigidbody>())
                if (body != rigid) body.Interpolation = RigidbodyInterpolation.None;
        SetFlyingAnimation(true);
        StartingPlayerLocation.Instance?.SetPlayerTransform(trans);
        // A repeated Init also takes the selection away, so SelectCar is needed again before a
        // gameplay start has any effect.
        isSelected = false;
        // Keeps the frame step off until GameplayStart turns it on.
        Enabled = false;
    }

    /// <summary>
    /// Checks the index against the shared list before reading Materials, so a bad index gives null
    /// and not an exception. With two materials, index 1 is valid and index 2 gives null;
    /// SetBrakeMatColor then skips that light.
    /// </summary>
    private static Material? MaterialAt(Renderer r, int index)
    {
        var mats = r.SharedMaterials;
        return index >= 0 && index < mats.Length ? r.Materials[index] : null;
    }

    /// <summary>
    /// Can be called at any time and repeatedly: with nothing subscribed it returns, and clearing
    /// the reference makes the next call harmless.
    /// </summary>
    private void UnsubscribeGameManager()
    {
        if (subscribedManager is null) return;
        subscribedManager.OnGameplayStart -= GameplayStart;
        subscribedManager.OnGameplayStop -= GameplayStop;
        subscribedManager = null;
    }

    /// <summary>Makes the vehicle the one played: active, skid width handed over, turn pivot built.</summary>
    public void SelectCar()
    {
        // A second call on a selected vehicle would wrap the children in another pivot, so it
        // stops here.
        if (isSelected) return;
        isSelected = true;
        SceneObject.SetActive(true);
        if (Skidmarks.Current is { } marks) marks.markWidth = skidmarkWidth;
        // Removes any speed picked up while the vehicle was waiting, so the run starts from rest.
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        if (happyEndingObject is not null)
        {
            // The figure leaves the tree before the pivot is built, so it is not gathered under
            // the pivot and does not turn with the vehicle. The true keeps its place in the world.
            happyEndingObject.Transform.SetParent(null, true);
            // out of the vehicle's tree now: it goes when the vehicle goes (a change in the garage keeps no stray figure)
            if (!destroyWithVehicle.Contains(happyEndingObject)) destroyWithVehicle.Add(happyEndingObject);
            happyEndingAnimation = happyEndingObject.GetComponent<Platform.Animation.Animation>();
            happyEndingObject.SetActive(false);
        }
        if (CanUseRotateOnInput)
        {
            // The pivot sits between the vehicle and its parts, so steering can turn the parts
            // without turning the rigid body's own transform. Layer 0 is used when the Car layer
            // has no valid number.
            var pivot = new SceneObject("InputRotation") { Layer = CarLayerValue < 0 ? 0 : CarLayerValue };
            pivot.Transform.SetParent(trans, false);
            pivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            pivot.Transform.LocalScale = Vector3.One;
            // ToList takes a snapshot, because SetParent changes the child list while the loop
            // runs. The pivot is left out since it cannot become its own child.
            var children = trans.Children.Where(c => c != pivot.Transform).ToList();
            foreach (var child in children) child.SetParent(pivot.Transform, true);
            inputRotationTrans = pivot.Transform;
        }
        else inputRotationTrans = trans;
        // An idling sound from selection onwards, at 80% of the minimum pitch: 0.1 gives 0.08.
        // GameplayStart later asks for the same clip at the full minimum.
        if (useCustomPitchValues && playCustomPitchEngineAtStart)
            Sfx?.PlaySoundLoop(engineClipType, customMinPitch * 0.8f, customEngineSoundVolume);
    }

    /// <summary>The start of an attempt: restores drag, starts the engine, adds the down-force and enables the frame step.</summary>
    public void GameplayStart()
    {
        // Each initialised vehicle is subscribed to the manager, so the unselected ones must
        // ignore the event.
        if (!isSelected) return;
        if (NewCarCounterManager.Instance is { AutoPlayAndBoost: true }) forceInput = true;
        // With an empty slingshot the first start only places the vehicle on it and ends here,
        // with drag, sound and frame step untouched. SlingshotShoot calls this method again; the
        // slot is then taken and the full start goes through.
        if (RampSlingshotController.Instance is { } slingshot && slingshot.carOnSlingshot is null)
        {
            slingshot.carOnSlingshot = this;
            return;
        }
        Time.TimeScale = CarParameterManager.Instance?.GetStartTimeScale() ?? 1f;
        if (IsRampLine(Title))
        {
            if (!itsElectricCar && flyingAnimation is null) Sfx?.PlaySound(SfxManager.ClipType.engineStart);
            // Releases the forward axis that Init had locked. Sideways movement is freed only when
            // a MathMultiplierController exists; otherwise the vehicle stays on its line.
            rigid.Constraints = MathMultiplierController.IsInstanceNotNull
                ? RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ
                : RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        }
        // Ends the standstill: the drag of 10 from WakeUp would hold the vehicle back on the ramp.
        rigid.Drag = dragToRestore;
        // Start and last position are set to the same point, so the first steering difference is
        // measured from where the pointer is now.
        if (MathMultiplierController.IsInstanceNotNull) startMousePosX = lastMousePosX = Input.PointerPosition.X;
        if (Title is VarionTypeEnum.Mondrel or VarionTypeEnum.Salvoran) rigid.CenterOfMass = Vector3.Zero;
        rigid.AngularDrag = angularDragToRestore;
        // A vehicle with a flying animation gets no engine loop unless it uses custom pitch
        // values.
        if (useCustomPitchValues) Sfx?.PlaySoundLoop(engineClipType, customMinPitch, customEngineSoundVolume);
        else if (flyingAnimation is null) Sfx?.PlaySoundLoop(engineClipType, 1f, 1f);
        Enabled = true;

        // Ground vehicles are pressed onto the ramp by a constant force. Climbing games, flying
        // titles and ragdolls go to the other branch, which removes the force unless turning by
        // input is allowed.
        if (!climbingGame && !FlyingOrRagdoll)
        {
            // Only a component added here gets the title's down-force; one placed on the vehicle
            // in advance keeps its own. Gravity of -9.81 is not above -9, so it selects the strong
            // value, -10000 for most titles; -5 would select -6000.
            if (constantForce is null)
            {
                constantForce = SceneObject.AddComponent<ConstantForce>();
                constantForce.RelativeForce = new Vector3(0f, DownForce(Physics.Gravity.Y > -9f), 0f);
            }
            constantForce.Enabled = true;
        }
        else if (constantForce is not null && !CanUseTurnOnInput)
        {
            SceneObject.Destroy(constantForce);
            // The reference is cleared along with the component so that later null checks do not
            // find a destroyed force.
            constantForce = null;
        }

        if (!Ragdoll)
        {
            if (ragdollController is not null) ragdollController.StartDriving();
            else carDamageController?.DisableColliders();
        }
        // the flyers (and the runner, who flies after his run-up) pass no parameters trigger: their boost tank fills here
        if (IsFlying(Title) || Title == VarionTypeEnum.Quarvel) SetParameters(CarParameterManager.CurrentParameters);
        // These titles have no ramp run before take-off, so the jump is part of the start. It
        // follows SetParameters, so a flying title leaves with a full tank.
        if (FlyingOrRagdoll) Jump();
        // Must be saved before the next line replaces it; TryRevertCenterOfMass brings this value
        // back.
        if (useOriginCenterOfMassAfterCrash) myOriginCenterOfMass = rigid.CenterOfMass;
        if (useCustomCenterOfMass || Title == VarionTypeEnum.Istovan) rigid.CenterOfMass = myCenterOfMassBeforeJump;
        brakeLightsObject?.SetActive(false);
        foreach (var a in startAnimations) a?.Enable();
        // Raised last, so listeners meet a vehicle that is fully started, the vehicle's own list
        // before the static event.
        OnCarStartEvent.Invoke();
        additionalEvents.OnStartGame();
    }

    /// <summary>The down-force of the title, or its weak-gravity value.</summary>
    public static float DownForce(bool weakGravity) => Title switch
    {
        VarionTypeEnum.Istovan or VarionTypeEnum.Lorvane or VarionTypeEnum.Norvesta or VarionTypeEnum.Orvindo
            or VarionTypeEnum.Vardello or VarionTypeEnum.Zolvane => weakGravity ? -9000f : -15000f,
        VarionTypeEnum.Rindavo => weakGravity ? -2500f : -5000f,
        _ => weakGravity ? -6000f : -10000f,
    };

    /// <summary>
    /// Silences the engine and stops the frame step but leaves isSelected set, so the same vehicle
    /// can be started again without SelectCar.
    /// </summary>
    public void GameplayStop()
    {
        if (!isSelected) return;
        Sfx?.StopSound(engineClipType);
        Enabled = false;
        OnCarStopEvent.Invoke();
    }

    /// <summary>The ramp slingshot's shot: automatic play, the full start and 0.15 m/s per power point along world z.</summary>
    public void SlingshotShoot(int power)
    {
        // Set before the start so that the boost input already counts as held in the first frame
        // step.
        forceInput = true;
        // Relies on an earlier GameplayStart having put the vehicle on the slingshot; with the
        // slot still empty this call would only do that and return.
        GameplayStart();
        // Comes after the start so that nothing in it can change the launch speed. Power 100 gives
        // 100 * 15 * 0.01 = 15 m/s.
        rigid.Velocity = new Vector3(0f, 0f, power * 15 * 0.01f);
    }

    protected override void OnDestroy()
    {
        // A delayed call still waiting must not run on a destroyed vehicle.
        CancelInvoke(DisableAllWheels);
        if (isSelected)
        {
            isSelected = false;
            // The loop may have been playing since SelectCar without any gameplay start, in which
            // case GameplayStop never silenced it.
            if (useCustomPitchValues && playCustomPitchEngineAtStart) Sfx?.StopSound(engineClipType);
        }
        // The handlers are removed only while a game manager still exists; after that it is enough
        // to drop the reference.
        if (GameManager.Instance is not null) UnsubscribeGameManager();
        subscribedManager = null;
        // An entry may be null or already destroyed by other code, so each one is checked first.
        foreach (var o in destroyWithVehicle)
            if (o is { IsDestroyed: false }) SceneObject.Destroy(o);
    }

    /// <summary>The upgrade parameters take effect: wheel grip, torque and the boosts (the tank is filled).</summary>
    public void SetParameters(CarParameterManager.CarParameters parameters)
    {
        if (Title is not (VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo)) ragdollController?.SetParametersAnim();
        foreach (var w in wheels)
        {
            var f = w.ForwardFriction;
            // The copy changes only the two extremum values and keeps the rest of the friction
            // curve. It has to be assigned back for the wheel to receive it.
            w.ForwardFriction = f with { ExtremumSlip = parameters.frictionSlip, ExtremumValue = parameters.frictionValue };
        }
        maxTorque = parameters.torque;
        boostVelocity = 0f;
        // Grip and torque come from the argument, but the boosts always come from the current
        // upgrades. Passing defaultParameters, which holds friction and torque only, therefore
        // still gives the full boosts.
        var current = CarParameterManager.CurrentParameters;
        // The performance multiplier applies only to the last group of titles; the first two cases
        // take their value unscaled.
        targetAccelerationBoost = Title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo ? current.speedAcceleratioForce
            : IsCorvalle(Title) ? current.accelerationBoost
            : current.accelerationBoost * performanceAccelerationMultiplier;
        // The level scales both boost strength and boost time; without a level controller the
        // factor is 1.
        float m = LevelSelectController.Instance?.CurrentSelectedLevel.BoostMultiplierPerLevel ?? 1f;
        targetFlyBoost = m * current.flyingBoost * performanceFlyBoostMultiplier * boostMultiplier;
        // For example, a level factor of 1.5, a boost time of 2 and a performance multiplier of
        // 1.2 give 3.6; with a moreBoostFactor of 1.5 the tank grows to 5.4.
        targetFlyingBoostTime = m * current.flyingBoostTime * performanceFlyBoostMultiplier;
        if (haveMoreBoost) targetFlyingBoostTime *= moreBoostFactor;
        // Filled after the capacity has its final value, so boostTimeNormalized starts at 1. Each
        // call refills the tank, even in the middle of a flight.
        currentFlyingBoostTime = targetFlyingBoostTime;
        additionalEvents.OnParametersSet();
    }

    // ---- particles and brake lights ----

    /// <summary>Exhaust strength 0..1: 4 to 25 particles a second, most opaque at half strength.</summary>
    public float SetExhoustParticles(float fill)
    {
        // Opacity rises to 1 at half strength and falls again: 0.25 gives 0.5, 0.5 gives 1, 0.75
        // gives 0.5 and 1 gives 0.
        exhoustParticlesColor = exhoustParticlesColor.WithAlpha(fill < 0.5f ? 2f * fill : 2f - 2f * fill);
        // The cast cuts off the fraction: strength 0.5 gives 12.5 and so 12 a second, while 0.1
        // gives 2.5 and is lifted to 4.
        SetExhaust(exhoustParticlesColor, (int)Math.Clamp(fill * 25f, 4f, 25f));
        return fill;
    }

    /// <summary>The exhaust while the flight boost runs: grey, 10 to 50 particles a second.</summary>
    public float SetBoostParticles(float fill)
    {
        // Here the opacity stays fixed and strength changes only the rate: 0.5 gives 25 a second,
        // and anything below 0.2 stays at 10.
        SetExhaust(boostParticlesColor, (int)Math.Clamp(fill * 50f, 10f, 50f));
        return fill;
    }

    /// <summary>
    /// Shared by both exhaust modes, so the later call wins. Empty slots in the editor array are
    /// skipped.
    /// </summary>
    private void SetExhaust(Color color, int rate)
    {
        foreach (var ps in exhoustParticles)
        {
            if (ps is null) continue;
            ps.Main.StartColor = color;
            ps.Emission.RateOverTime = rate;
        }
    }

    /// <summary>Colours the brake-light materials and shows the brake-light object while the lights are on.</summary>
    public void SetBrakeMatColor(Color color)
    {
        if (myStopMat is not null) myStopMat.Color = color;
        if (myStopMat2 is not null) myStopMat2.Color = color;
        // Visibility follows the brakin flag and not the colour passed in, so the flag has to be
        // set before this method is called.
        brakeLightsObject?.SetActive(brakin);
    }

    private void BrakeLightsOn()
    {
        // Set first, because SetBrakeMatColor reads it to show or hide the light object; the same
        // order holds in BrakeLightsOff.
        brakin = true;
        SetBrakeMatColor(stopMatColorOn);
    }

    private void BrakeLightsOff()
    {
        brakin = false;
        SetBrakeMatColor(stopMatColorOff);
    }

    // ---- small operations ----

    public void SetInputConstantForceState(bool state) => SetInputConstantForceState(state, null);

    /// <summary>
    /// A null force leaves the stored value alone, so the force can be switched on and off without
    /// losing its strength.
    /// </summary>
    public void SetInputConstantForceState(bool state, float? newConstantForceZ)
    {
        if (newConstantForceZ is { } z) inputConstantForceZ = z;
        useInputConstantForce = state;
        // Gives the force at least one second: switched on at 12.0, it ignores
        // TryDisableInputConstantForce until 13.0. Calling this method with false still switches
        // it off at once.
        if (state) inputConstantDisableIgnoreTime = Time.Elapsed + 1f;
    }

    public void TryDisableInputConstantForce()
    {
        if (useInputConstantForce && Time.Elapsed >= inputConstantDisableIgnoreTime) useInputConstantForce = false;
    }

    public void TryRevertCenterOfMass()
    {
        // Acts once and only for vehicles that ask for it, so repeated crash contacts do not set
        // the centre of mass again. The saved value exists only after GameplayStart.
        if (myOriginCenterOfMassReverted || !useOriginCenterOfMassAfterCrash) return;
        myOriginCenterOfMassReverted = true;
        rigid.CenterOfMass = myOriginCenterOfMass;
    }

    /// <summary>
    /// Handles each pair of own and other collider, so 20 own against 5 others makes 100 calls.
    /// Passing false makes the pairs collide again. The list dates from Init, so colliders
    /// destroyed since then are skipped.
    /// </summary>
    public void SetCollisions(bool ignoreCollision, Collider[] colliders)
    {
        foreach (var own in allColliders)
        {
            if (own is null || own.IsDestroyed) continue;
            foreach (var other in colliders)
                if (other is { IsDestroyed: false }) Physics.IgnoreCollision(own, other, ignoreCollision);
        }
    }

    /// <summary>The bounds enclosing every renderer of the vehicle, grown from an empty box at the origin.</summary>
    public Bounds GetRendererBounds()
    {
        // The origin is always inside the result: a single renderer reaching from z = 10 to z = 14
        // gives a box from 0 to 14. With no live renderers the box stays empty at the origin.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in renderers)
            if (r is { IsDestroyed: false }) b.Encapsulate(r.Bounds);
        return b;
    }
}
