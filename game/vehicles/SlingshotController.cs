using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// The slingshot of a side-view scene. The player touches it, draws the band back and lets go: the car on it flies
/// off along its own facing with a force that grows with the stretch and the global engine level. When a car has
/// come to rest and burst, the next car of the row is loaded; after the last one the row is used up.
/// </summary>
public sealed class SlingshotController : Component
{
    private static SlingshotController? instance;

    static SlingshotController() => Runtime.WorldReset += () => instance = null;

    // ---- scene editor ----
    public bool debug;
    public LineRenderer? line;
    public Transform? slingshotHandle;
    public Transform? carParent;
    public CarSlingshotController?[] cars = Array.Empty<CarSlingshotController?>();
    public StartSlingshotButton? startSlingshotButton;
    public TextMesh? slingshotTxt;
    public float maxSlingshotLength = 22f;
    public float phase0Speed = 3f;
    public float phase1Speed = 4f;
    public float slingshotForce = 111000f;
    public bool useSlingshotForceCurve;
    public AnimationCurve slingshotForceCurve = AnimationCurve.EaseInOut(0f, 111000f, 200f, 444000f);

    // ---- run time ----
    [NonSerialized] public Vector3 linePos0;
    [NonSerialized] public Vector3 linePos0ForDistance;
    [NonSerialized] public float maxSlingshotLengthForDistance;
    [NonSerialized] public Vector3 currentLinePos;
    [NonSerialized] public Vector3 phase0Pos;
    [NonSerialized] public bool phase0;
    [NonSerialized] public bool pointerDown;
    [NonSerialized] public float forceCurveValue;
    [NonSerialized] public int currentCarIndex;
    [NonSerialized] public CarSlingshotController? currentCarOnSlingshot;
    [NonSerialized] public bool blockInput;

    public static SlingshotController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<SlingshotController>();
            return instance;
        }
    }

    /// <summary>
    /// The car now on the slingshot. Past the end of the row the index is first moved back to the last car, so the
    /// last car stays current once the row is used up (callers rely on reading it there); none without cars.
    /// </summary>
    public CarSlingshotController? CurrentCar
    {
        get
        {
            if (cars.Length == 0) return null;
            if (currentCarIndex >= cars.Length) currentCarIndex = cars.Length - 1;
            return cars[Math.Max(currentCarIndex, 0)];
        }
    }

    private static bool LiveOpsOrSlingshotTitle => GameManager.liveOps || VarionTypeConfig.varionType == VarionTypeEnum.Hestrel;
    private static bool MissionWon => LiveOpsManager.Instance is { win: true };

    protected override void Wake()
    {
        instance = this;
        LevelSelectController.LevelLoadedEvent += HandleLevelLoaded;
    }

    protected override void Start()
    {
        linePos0 = line is { PositionCount: > 1 } ? line.GetPosition(1) : Transform.Position;
        linePos0ForDistance = linePos0 - new Vector3(5f, 0f, 0f);
        maxSlingshotLengthForDistance = maxSlingshotLength - 5f;
        Enabled = false;
        CameraMove2D.Instance?.SetState(CameraMove2D.State.slingshotSceneStart);
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= HandleLevelLoaded;
        if (instance == this) instance = null;
    }

    public void HandleLevelLoaded(string levelName, bool success, SceneObject[]? roots)
    {
        if (!LiveOpsOrSlingshotTitle) return;
        if (slingshotTxt is not null) slingshotTxt.Text = "";
        InitCar();
        LiveOpsManager.Instance?.SetPointsGui(true);
    }

    /// <summary>Puts the current car of the row in place for its shot.</summary>
    public void InitCar()
    {
        if (debug) EngineLog.Warning("SLINGSHOT InitCar ::: currentCarIndex = " + currentCarIndex.ToString(CultureInfo.InvariantCulture));
        if (currentCarIndex < 0 || currentCarIndex >= cars.Length || cars[currentCarIndex] is not { } car) return;
        currentCarOnSlingshot = car;
        car.Transform.Parent?.SceneObject.SetActive(true);
        if (CameraMove2D.Instance is { } cam) cam.targetRigid = car.carRigid;
        if (LiveOpsManager.Instance is { win: false } manager)
        {
            manager.UpdateMissionsTxt();
            manager.SetShotGui(true);
            manager.SetNormalModeGui(true);
            manager.SetSkipGui(false);
        }
    }

    /// <summary>The pointer went down on the slingshot: the current car is mounted and the band follows the pointer.</summary>
    public void OnSlingshotDown()
    {
        if (blockInput) return;
        if (currentCarOnSlingshot is { } car)
        {
            if (car.afterJump) return;
            car.FreezeCar();
            var holder = car.Transform.Parent;
            if (holder is not null && carParent is not null)
            {
                holder.SetPositionAndRotation(carParent.Position, carParent.Rotation);
                holder.SetParent(carParent, true);
            }
            car.Transform.LocalRotation = Quaternion.Identity;
            if (carParent is not null) car.MyPosition = carParent.Position;
            GameManager.Instance?.StartGameplay();
            CameraMove2D.Instance?.SetState(CameraMove2D.State.slingshot);
        }
        pointerDown = true;
        Enabled = true;
        startSlingshotButton?.DisableButton();
        if (LiveOpsManager.Instance is { } manager)
        {
            manager.SetShotGui(false);
            manager.SetNormalModeGui(false);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (pointerDown)
        {
            if (Camera.Main is { } cam)
            {
                float depth = CameraMove2D.Instance?.CameraDistanceZ ?? MathF.Abs(cam.Transform.Position.Z - linePos0.Z);
                currentLinePos = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, depth));
            }
            UpdateSlingshotPosition();
            if (slingshotTxt is not null)
                slingshotTxt.Text = ((int)MathF.Round(GetSlingshotStretch() * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            return;
        }
        if (phase0)
        {
            currentLinePos += (phase0Pos - currentLinePos) * Mathf.Clamp01(dt * phase0Speed);
            UpdateSlingshotPosition();
            if (Vector3.Distance(currentLinePos, phase0Pos) < 0.66f) phase0 = false;
            return;
        }
        currentLinePos += (linePos0 - currentLinePos) * Mathf.Clamp01(dt * phase1Speed);
        UpdateSlingshotPosition();
        if (Vector3.Distance(currentLinePos, linePos0) < 0.66f)
        {
            line?.SetPosition(1, linePos0);
            Enabled = false;
        }
    }

    /// <summary>Keeps the pulled end behind the rest point and within reach, and moves band and handle there.</summary>
    public void UpdateSlingshotPosition()
    {
        currentLinePos.Z = linePos0.Z;
        if (pointerDown && currentLinePos.X > linePos0.X - 5f) currentLinePos.X = linePos0.X - 5f;
        var offset = currentLinePos - linePos0;
        if (offset.Length() > maxSlingshotLength) currentLinePos = linePos0 + Vector3.Normalize(offset) * maxSlingshotLength;
        line?.SetPosition(1, currentLinePos);
        if (slingshotHandle is null) return;
        slingshotHandle.Position = currentLinePos;
        var look = linePos0 - currentLinePos;
        if (look.LengthSquared() > 1E-8f)
            slingshotHandle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(look.Y, look.X));
    }

    /// <summary>The stretch, 0 at the shortest pull (5 units back) and 1 at a straight pull of full length.</summary>
    public float GetSlingshotStretch() => maxSlingshotLengthForDistance > 0f
        ? Mathf.Clamp01(Vector3.Distance(linePos0ForDistance, currentLinePos) / maxSlingshotLengthForDistance)
        : 1f;

    /// <summary>The release: the band snaps forward and the car is shot along its own right direction.</summary>
    public void OnSlingshotUp()
    {
        if (blockInput || !GameManager.inGameplay || currentCarOnSlingshot is not { } car || car.afterJump || !pointerDown) return;
        pointerDown = false;
        phase0Pos = linePos0 + (linePos0 - currentLinePos) * 0.5f;
        phase0 = true;
        car.UnFreezeCar();
        car.Transform.Parent?.SetParent(null, true);
        float force = slingshotForce;
        if (useSlingshotForceCurve)
        {
            force = forceCurveValue = slingshotForceCurve.Evaluate(Car2DParameters.Instance?.engineUpgradeIndex ?? 0);
            phase0Speed = force / 100000f;
            phase1Speed = force / 75000f;
        }
        var right = car.Transform.Right;
        car.carRigid.AddForce(new Vector2(right.X, right.Y) * (force * GetSlingshotStretch()), ForceMode2D.Force);
        car.afterJump = true;
        car.Enabled = true;
        LiveOpsManager.Instance?.SetSkipGui(true);
        CameraMove2D.Instance?.SetState(CameraMove2D.State.follow);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.pointsHide);
    }

    /// <summary>The current car's turn is over: the next car of the row is loaded, or the row is used up.</summary>
    public void PrepareNextCar()
    {
        if (slingshotTxt is not null) slingshotTxt.Text = "";
        if (debug) EngineLog.Warning("SLINGSHOT :::PPP::: PrepareNextCar");
        if (CameraMove2D.Instance is { } cam) cam.targetRigid = null;
        currentCarIndex += 1;
        if (currentCarIndex < cars.Length)
        {
            startSlingshotButton?.EnableButton();
            InitCar();
            CameraMove2D.Instance?.SetState(CameraMove2D.State.slingshot);
            return;
        }
        if (!MissionWon) StartRoutine(WaitAfterLastShoot());
    }

    /// <summary>The row is used up with targets left: "OUT OF AMMO", and the attempt ends as lost.</summary>
    public IEnumerator WaitAfterLastShoot()
    {
        if (debug) EngineLog.Warning("SLINGSHOT WaitAfterLastShoot");
        if (MissionWon) yield break;
        if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel)
        {
            yield return Wait.RealSeconds(2f);
            OutOfAmmo();
            blockInput = true;
            // the sign is read over the scene first, and goes when the result page's card comes in over it
            yield return Wait.RealSeconds(1.3f);
            GameManager.Instance?.EndGameplay(false);
            BoardManager.Instance?.ShowBoard(BoardManager.Board.liveOps_resultPage);
            yield return Wait.RealSeconds(1.5f);
            LiveOpsManager.Instance?.SetShotGui(false);
            yield break;
        }
        yield return Wait.RealSeconds(4f);
        OutOfAmmo();
        yield return Wait.RealSeconds(1f);
        LiveOpsManager.Instance?.LiveOpsFailed();
    }

    private static void OutOfAmmo()
    {
        if (LiveOpsManager.Instance is { } manager)
        {
            if (manager.missionTxt is not null) manager.missionTxt.Value = "OUT OF AMMO";
            manager.SetShotGui(true);
            manager.SetNormalModeGui(false);
            manager.SetSkipGui(false);
            manager.cameraScrollbar?.SceneObject.SetActive(false);
        }
        Time.TimeScale = 0f;
        GameManager.Instance?.PrepareRateMeOrInterstitial();
    }
}
