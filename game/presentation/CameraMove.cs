using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Level.Gates;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using T = Game.Flow.VarionTypeEnum;

namespace Game.Presentation;

/// <summary>
/// The gameplay camera rig of the 3D titles. The rig's own object follows a point near the vehicle or the rider and
/// turns toward a computed rotation; the camera sits on a child whose local offset (and, for the shake, local
/// rotation) is driven separately. Every phase of a run switches the state through <see cref="SetState"/>, which sets
/// the field of view to ease to and three blend speeds by state, title, live-ops mode and vehicle width. The main
/// scene is loaded anew for every attempt, so every per-run field starts from its default at each attempt.
/// </summary>
public sealed partial class CameraMove : SceneSingleton<CameraMove>
{
    public enum State
    {
        start = 0, downhill = 1, beforeJump = 2, jump = 3, flying = 4, landing = 5, finish = 6, startLiveOps = 7,
        closeToTarget = 8, afterClick = 9,
    }

    /// <summary>The tag level objects compare with to recognise the camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Base shake amplitude in degrees.</summary>
    public static float amplitude = 0.225f;

    /// <summary>While true, dragging on the start screen does not turn the camera.</summary>
    public static bool BlockRotateInput;

    /// <summary>Factor on the ragdoll titles' jump and landing offset; the rider's slow motion lowers it.</summary>
    public static float ZoomIn = 1f;

    /// <summary>Factor on the start offset and the ragdoll titles' jump and landing offset; set by the pre-game tool choice.</summary>
    public static float ZoomOut = 1f;

    /// <summary>How fast the orbit is undone in jump and landing once auto-rotation is off; set per level.</summary>
    public static float AutoRotationSpeed = 1f;

    static CameraMove() => Runtime.WorldReset += () =>
    {
        instance = null;
        amplitude = 0.225f;
        BlockRotateInput = false;
        ZoomIn = ZoomOut = AutoRotationSpeed = 1f;
    };

    [NonSerialized] public Transform? trans;
    [NonSerialized] public Transform? camTrans;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Rigidbody? targetRigid;
    [NonSerialized] public State cameraState = State.start;
    [NonSerialized] public State prevState = State.start;
    [NonSerialized] public float speed;
    [NonSerialized] public float speedFieldOfViewChange;
    [NonSerialized] public float camLocalPosSpeed = 1f;
    [NonSerialized] public float targetFieldOfView = 60f;
    [NonSerialized] public float startTargetFieldOfView;
    public Vector3 deltaPos = new(0f, 0f, 1f);
    [NonSerialized] public Vector3 currentTargetPosition;
    [NonSerialized] public Vector3 targetCamTransLocalPosition;
    public Vector3 deltaVector0;
    public Vector3 deltaVector1;
    public Vector3 additionalDeltaVectorLiveOps;
    public Vector3 additionalDeltaVectorCloseToTarget;
    public Vector3 rotationEuler0 = new(-55f, 5f, 0f);
    public Vector3 rotationEuler1 = new(-60f, 5f, 0f);
    public float velocityMagnitudeRotationFactor = 0.1f;
    public Vector3 rotationEulerLiveOps = new(-45f, -60f, 0f);
    public Vector3 rotationEulerCloseToTarget;
    public bool useCustomStartCameraRotation;
    public Vector3 customStartCameraRotationEuler;
    [NonSerialized] public Vector3 currentRotationEuler;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 inputRotateAdd;
    public bool rotateOnInput;
    public bool rotateOnInputUpDown;
    public float rotateInputSpeed = 100f;
    public Vector2 rotateMinMaxX = new(-45f, 45f);
    public Vector2 rotateMinMaxY = new(-45f, 45f);
    [NonSerialized] public Vector3 lastMouseViewportPos;
    [NonSerialized] public Vector3 currentMouseViewportPos;
    [NonSerialized] public bool updatePos;
    [NonSerialized] public bool updateRot;
    public bool useLerpUpdatePosMethod;
    public float CameraLerpSpeed = 1f;
    public float cameraMoveSmoothTime = 0.05f;
    [NonSerialized] public Vector3 currentVelocityRef;
    public Vector3 finishTargetRotationEuler = new(-30f, 75f, 0f);
    [NonSerialized] public Vector3 finishTargetCameraPos;
    public float finishRotateCameraSpeed = 40f;
    [NonSerialized] public float currentTargetRotationIncrement;
    [NonSerialized] public float currentTargetRotationIncrementDelta;
    public Vector3 flyingAndLandingTargetRotationEuler = new(-60f, 75f, 0f);
    public Vector3 flyingAndLandingTargetDelta = new(0f, 24f, 0f);
    public bool useSeparateLandingTargetDelta;
    public Vector3 separateLandingTargetDelta = new(0f, 24f, 0f);
    public Vector3 elvaskoFinishTargetDelta = new(0f, 10f, 0f);
    [NonSerialized] public float flyingXAngle;
    [NonSerialized] public float flyingZAngle;
    public float deltaPositionFlying = 3f;
    [NonSerialized] public float flyingStateDelta;
    [NonSerialized] public bool disableAutoRotation;
    [NonSerialized] public bool isJumpPos;
    [NonSerialized] public Vector3 jumpPos;
    [NonSerialized] public bool isEndPosAvailable;
    [NonSerialized] public Vector3 endPos;
    [NonSerialized] public float posFactor_0_1;
    [NonSerialized] public bool useFovTargetCurve;
    [NonSerialized] public Platform.Animation.AnimationCurve? fovTargetCurve;
    [NonSerialized] public bool isCloserFieldOfView;
    public float endDeltaPosY = -1.5f;
    public SceneObject? blackPlane;
    public AnimatedObject[] additionalCameraAnims = Array.Empty<AnimatedObject>();

    private GameManager? _game;

    public Camera? Cam => cam;

    private static T Title => VarionTypeConfig.varionType;

    /// <summary>Elvasko, Gallivo, Kestrova and Quarvel.</summary>
    internal static bool IsFlyingTitle(T t) => t is T.Elvasko or T.Gallivo or T.Kestrova or T.Quarvel;

    /// <summary>The stuntman titles (Quarvel counts as a flying title here).</summary>
    internal static bool IsRagdollTitle(T t) => t is T.Tervanti or T.Uvestra or T.Welvaro or T.Xandrel or T.Yestova or T.Ardivane or T.Brevondo;

    private static bool IsWide => NewCarCounterManager.Instance is { } roster && roster.ItsWideVehicle;

    private static bool IsNarrowPellasko => Title == T.Pellasko && !IsWide;

    protected override void Wake()
    {
        base.Wake();
        ZoomIn = 1f;
        AutoRotationSpeed = 1f;
        if (shakeAplitudeMultiplier >= 1.00001f) BuildShakePoses(amplitude * shakeAplitudeMultiplier);
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
    }

    protected override void Start()
    {
        ApplyTitleTuning();
        updatePos = updateRot = true;
        trans = Transform;
        camTrans = trans.ChildCount > 0 ? trans.GetChild(0) : null;
        if (camTrans is not null && camTrans.GetComponent<Camera>() is null && camTrans.ChildCount > 0) camTrans = camTrans.GetChild(0);
        cam = camTrans?.GetComponent<Camera>();
        SetState(GameManager.liveOps ? State.startLiveOps : State.start);
        startTargetFieldOfView = targetFieldOfView;
        NewCarCounterManager.SelectedCarEvent += SelectedCar;
        if (NewCarCounterManager.Instance is { } roster && roster.carParameters.Length > 0) SelectedCar(roster.SelectedCarSettings);
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameInited += GameInited;
        Enabled = false;
    }

    private void ApplyTitleTuning()
    {
        switch (Title)
        {
            case T.Elvasko or T.Gallivo or T.Kestrova:
                rotationEuler0 = new Vector3(-5f, 0f, 0f);
                rotationEuler1 = new Vector3(-10f, 0f, 0f);
                finishTargetRotationEuler = new Vector3(-2f, 75f, 0f);
                break;
            case T.Lorvane or T.Norvesta or T.Zolvane or T.Vardello:
                rotationEuler0 = new Vector3(-62.5f, 0f, 0f);
                rotationEuler1 = new Vector3(-55f, 0f, 0f);
                flyingAndLandingTargetRotationEuler = new Vector3(-50f, 75f, 0f);
                break;
            case T.Orvindo:
                rotationEuler0 = new Vector3(-55f, 0f, 0f);
                rotationEuler1 = new Vector3(-66f, 0f, 0f);
                break;
            case T.Alvetta or T.Quarvel:
                rotationEuler0 = new Vector3(-45f, 0f, 0f);
                rotationEuler1 = new Vector3(-66f, 0f, 0f);
                break;
            case T.Pellasko:
                finishRotateCameraSpeed = 4f;
                break;
            case T.Rindavo:
                rotationEuler0 = new Vector3(-70f, 0f, 0f);
                rotationEuler1 = new Vector3(-60f, 0f, 0f);
                break;
        }
        if (IsRagdollTitle(Title)) Transform.Rotation = Quat.Euler(rotationEuler0);
        if (MathMultiplierController.Instance is not null)
        {
            rotationEuler0 = new Vector3(-50f, 0f, 0f);
            rotationEuler1 = new Vector3(-35f, 0f, 0f);
        }
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        NewCarCounterManager.SelectedCarEvent -= SelectedCar;
        if (_game is { IsDestroyed: false }) _game.OnGameInited -= GameInited;
        if (instance == this) instance = null;
    }

    private void GameInited() => Enabled = true;

    private void SelectedCar(NewCarCounterManager.CarSettings settings)
    {
        if (cameraState is not (State.start or State.startLiveOps)) return;
        targetFieldOfView = settings.itsWideVehicle ? 90f : startTargetFieldOfView;
    }

    private void LevelLoaded(string levelName, bool success, SceneObject[]? roots)
    {
        isEndPosAvailable = false;
        if (LevelSelectController.Instance is { } levels)
        {
            useFovTargetCurve = levels.UseCameraFovTargetCurve;
            fovTargetCurve = levels.CameraFovTargetCurve;
        }
        foreach (var sceneTarget in SceneObject.FindAllOfType<SceneTarget>())
        {
            if (!sceneTarget.SceneObject.ActiveInHierarchy) continue;
            endPos = sceneTarget.EndPos;
            isEndPosAvailable = true;
            return;
        }
        if (SceneObject.FindFirstOfType<FinishTrigger>() is { } finish)
        {
            endPos = finish.Transform.Position;
            isEndPosAvailable = true;
        }
    }

    /// <summary>Switches the state and applies the state's speeds and field of view; once the run is won only finish is accepted.</summary>
    public void SetState(State camState)
    {
        if (GameManager.win && camState != State.finish) return;
        if (camState == State.jump && !isJumpPos)
        {
            isJumpPos = true;
            if (target is { IsDestroyed: false }) jumpPos = target.Position;
        }
        prevState = cameraState;
        cameraState = camState;
        var title = Title;
        bool wideOrLive = GameManager.liveOps || IsWide || title == T.Pellasko;
        switch (camState)
        {
            case State.start or State.finish:
                SetSpeeds(wideOrLive ? (16f, 4f, 4f) : (4f, 1f, 1f));
                if (IsFlyingTitle(title) || title == T.Mondrel) targetFieldOfView = 110f;
                else if (title == T.Alvetta)
                {
                    if (cameraState == State.start) { targetFieldOfView = 90f; SetSpeeds((16f, 2f, 6f)); }
                    else { targetFieldOfView = 70f; SetSpeeds((2f, 0.5f, 4f)); }
                }
                else if (IsNarrowPellasko) targetFieldOfView = 55f;
                else if (title is T.Tervanti or T.Uvestra or T.Welvaro or T.Yestova or T.Brevondo) targetFieldOfView = 80f;
                else if (title is T.Xandrel or T.Ardivane)
                {
                    targetFieldOfView = 15f;
                    speedFieldOfViewChange = 0.5f;
                }
                break;
            case State.downhill:
                SetSpeeds(wideOrLive ? (8f, 2f, 1f) : (4f, 0.75f, 1f));
                if (title == T.Pellasko) speed *= 0.25f;
                targetFieldOfView = IsNarrowPellasko ? 60f : 120f;
                if (title == T.Alvetta)
                {
                    SetSpeeds((8f, 2f, 1f));
                    targetFieldOfView = 120f;
                }
                break;
            case State.beforeJump:
                SetSpeeds((2f, 1f, 1f));
                targetFieldOfView = 90f;
                break;
            case State.jump:
                if (!IsRagdollTitle(title))
                {
                    camLocalPosSpeed = 1f;
                    StartRoutine(SpeedRamp());
                    currentTargetRotationIncrementDelta = 20f;
                }
                if (title is T.Elvasko or T.Gallivo)
                {
                    targetFieldOfView = 120f;
                    flyingXAngle = flyingAndLandingTargetRotationEuler.X;
                    flyingZAngle = 0f;
                }
                else targetFieldOfView = GameManager.liveOps ? 140f : IsNarrowPellasko ? 50f : 100f;
                break;
            case State.flying:
                if (!IsRagdollTitle(title))
                {
                    speedFieldOfViewChange = 0.5f;
                    StartRoutine(SpeedRamp());
                    currentTargetRotationIncrementDelta = 20f;
                }
                targetFieldOfView = title switch
                {
                    T.Kestrova or T.Quarvel => 90f,
                    T.Alvetta or T.Lorvane or T.Norvesta or T.Orvindo or T.Rindavo or T.Vardello or T.Zolvane => 100f,
                    _ => IsNarrowPellasko ? 70f : 140f,
                };
                break;
            case State.landing:
                SetSpeeds((8f, 1f, 1f));
                if (title == T.Mondrel)
                {
                    targetFieldOfView = 60f;
                    flyingAndLandingTargetRotationEuler.X = -60f;
                }
                else if (IsFlyingTitle(title) || title is T.Tervanti or T.Uvestra or T.Welvaro or T.Xandrel or T.Yestova or T.Ardivane or T.Brevondo)
                    targetFieldOfView = 95f;
                else targetFieldOfView = 60f;
                break;
            case State.startLiveOps:
                SetSpeeds((16f, 2f, 6f));
                targetFieldOfView = 90f;
                break;
            case State.closeToTarget:
                SetSpeeds((4f, 1f, 1f));
                targetFieldOfView = 60f;
                break;
            case State.afterClick:
                if (title == T.Alvetta) SetSpeeds((16f, 4f, 4f));
                break;
        }
    }

    private void SetSpeeds((float rotation, float fov, float offset) s)
    {
        speed = s.rotation;
        speedFieldOfViewChange = s.fov;
        camLocalPosSpeed = s.offset;
    }

    // eases the rotation speed to 32 after a jump or the start of the flight; several may run at once
    private IEnumerator SpeedRamp()
    {
        while (true)
        {
            speed = Mathf.Lerp(speed, 32f, Time.DeltaTime);
            if (MathF.Abs(speed - 32f) <= 0.1f)
            {
                speed = 32f;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Sets the field of view to ease to; at once when asked; with a blink of the black plane for that much real time.</summary>
    public void ForceCameraFOV(float newFOV, bool immediately, float blackScreenTime)
    {
        targetFieldOfView = newFOV;
        if (immediately && cam is not null) cam.FieldOfView = newFOV;
        if (blackScreenTime > 0f && blackPlane is not null) StartRoutine(BlackScreenBlink(blackScreenTime));
    }

    /// <summary>Shows or hides the black plane in front of the camera, when the rig has one.</summary>
    public void SetBlackScreen(bool state)
    {
        if (blackPlane is { IsDestroyed: false }) blackPlane.SetActive(state);
    }

    /// <summary>The point the end-of-run turn goes around; raised by 1.75 in the titles that look at it from higher.</summary>
    public void SetFinishTargetCameraPos(Vector3 pos)
    {
        if (Title is T.Corvalle or T.CorvalleChinese or T.Lorvane or T.Norvesta or T.Orvindo or T.Rindavo or T.Vardello or T.Zolvane)
            pos.Y += 1.75f;
        finishTargetCameraPos = pos;
    }

    /// <summary>The rig's angles at the end of the run, from the finish target's rotation.</summary>
    public void SetFinishTargetCameraRot(Quaternion rot) => finishTargetRotationEuler = Quat.ToEuler(rot);

    /// <summary>Starts the rig's extra tweens, stops their looping, or stops them.</summary>
    public void SetAdditionalCameraAnims(bool state, bool disableLoop)
    {
        foreach (var anim in additionalCameraAnims)
        {
            if (anim is null || anim.IsDestroyed) continue;
            if (state) anim.Enable();
            else if (disableLoop) anim.DisableLoop();
            else anim.Disable(false);
        }
    }
}
