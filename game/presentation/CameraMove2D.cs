using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;
using Platform.Render;

namespace Game.Presentation;

/// <summary>
/// The camera of the side-view scenes. The rig moves in x and y at a fixed depth and follows a 2D body with a lead
/// that grows with its speed and a zoom-out inside the level bounds; it frames the slingshot while the player aims,
/// sweeps from the far end of the level to the slingshot when a slingshot scene starts, and gives a destroyed target
/// a short close-up. The camera itself is the rig's first child; its local position sets the viewing distance.
/// </summary>
public sealed class CameraMove2D : Component
{
    public enum State { follow = 0, slingshot = 1, slingshotSceneStart = 2, cameraCloseUp = 3 }

    private static CameraMove2D? instance;

    static CameraMove2D() => Runtime.WorldReset += () => instance = null;

    // ---- scene editor ----
    public bool debug;
    public State state = State.follow;
    public float cameraSmoothDampMaxSpeed = 0.05f;
    public float cameraMoveSpeed = 6f;
    public float distanceMoveSpeed = 100f;
    public float camDistanceSensitivity = 0.02f;
    public float maxDeltaSpeedMagnitude = 6f;
    public Vector3 cameraDistance0 = new(0f, 2f, -20f);
    public Vector3 cameraDistance1 = new(0f, 4f, -35f);
    public bool useCameraDistanceAfterJump;
    public Vector3 cameraDistance0AfterJump = new(0f, 2f, -20f);
    public Vector3 cameraDistance1AfterJump = new(0f, 4f, -35f);
    public Vector2 minBounds0 = new(-1000f, -1000f);
    public Vector2 minBounds1 = new(-1000f, -1000f);
    public Vector2 maxBounds = new(1000f, 1000f);

    // ---- run time ----
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Transform? camTrans;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public float zPos;
    [NonSerialized] public Vector2 targetPosition2D;
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public Vector3 currentVelocityRef;
    [NonSerialized] public float currentCameraMoveSpeed;
    [NonSerialized] public float currentDistanceMoveSpeed;
    [NonSerialized] public float currentCamDistanceSensitivity;
    [NonSerialized] public Vector2 currentTargetSpeed;
    [NonSerialized] public Vector2 speedDeltaPosition;
    [NonSerialized] public Vector3 cameraDistanceTarget;
    [NonSerialized] public Vector2 minBounds;
    [NonSerialized] public Transform? slingshotTrans;
    [NonSerialized] public float slingshotPosFactor;
    [NonSerialized] public Vector3 closeUpPosition;
    [NonSerialized] public State returnToState;

    private Rigidbody2D? _targetRigid;

    /// <summary>
    /// The followed body (the slingshot sets the car on it and clears it for the next car). A camera that stopped for
    /// want of a body takes up its update again when it is given one.
    /// </summary>
    public Rigidbody2D? targetRigid
    {
        get => _targetRigid is { IsDestroyed: false } ? _targetRigid : null;
        set
        {
            _targetRigid = value;
            if (value is not null && !IsDestroyed) Enabled = true;
        }
    }

    public static CameraMove2D? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<CameraMove2D>();
            return instance;
        }
    }

    /// <summary>The camera's distance in front of the plane of play: the absolute world z of the camera.</summary>
    public float CameraDistanceZ => MathF.Abs((camTrans ?? Transform).Position.Z);

    private static bool Hestrel => VarionTypeConfig.varionType == VarionTypeEnum.Hestrel;

    protected override void Wake()
    {
        instance = this;
        trans = Transform;
        camTrans = trans.ChildCount > 0 ? trans.GetChild(0) : null;
        cam = GetComponentInChildren<Camera>(includeInactive: true);
        targetPosition = trans.Position;
        targetPosition2D = new Vector2(targetPosition.X, targetPosition.Y);
        zPos = targetPosition.Z;
    }

    protected override void Start()
    {
        if (GameManager.liveOps || Hestrel) state = State.slingshot;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetState(State newState)
    {
        if (debug) EngineLog.Warning($"___SetState to: {newState} (old state: {state})");
        var old = state;
        state = newState;
        switch (newState)
        {
            case State.follow:
                currentCamDistanceSensitivity = 0f;
                // a car shot from the slingshot leaves at full speed: a follow that took up speed from rest would lose
                // it off the picture's edge for a second, so the view follows it at once
                currentCameraMoveSpeed = old == State.slingshot ? cameraMoveSpeed : 0f;
                if (targetRigid is { } body) targetPosition2D = body.Position;
                break;
            case State.slingshot:
                ShowScrollbar(true);
                break;
            case State.slingshotSceneStart:
                ShowScrollbar(false);
                slingshotTrans = SlingshotController.Instance?.Transform;
                var y = slingshotTrans?.Position.Y ?? targetPosition.Y;
                targetPosition = new Vector3(CameraMaxX, y, zPos);
                if (trans is not null) trans.Position = targetPosition;
                break;
        }
    }

    private static void ShowScrollbar(bool show)
    {
        if (LiveOpsManager.Instance?.cameraScrollbar is { } bar) bar.SceneObject.SetActive(show);
    }

    /// <summary>Where the slingshot scene's sweep starts, and the scrollbar's full pan.</summary>
    private static float CameraMaxX => LiveOpsSceneManager.Instance?.currentCameraMaxX ?? LiveOpsSceneManager.DefaultCameraMaxX;

    protected override void LateUpdate()
    {
        if (trans is null) return;
        if (targetRigid is null)
        {
            if (SceneObject.FindFirstOfType<CarController>() is { } car) targetRigid = car.carRigid;
            else if (Hestrel) Enabled = false;
            return;
        }
        float dt = Time.DeltaTime;
        float distanceSpeed = 100f;
        switch (state)
        {
            case State.follow:
                Follow(targetRigid, dt);
                distanceSpeed = currentDistanceMoveSpeed;
                break;
            case State.slingshot:
                Aim(dt);
                break;
            case State.slingshotSceneStart:
                if (Input.GetPointerDown(0))
                {
                    SetState(State.slingshot);
                    return;
                }
                Sweep(dt);
                break;
            case State.cameraCloseUp:
                cameraDistanceTarget = cameraDistance0;
                targetPosition = closeUpPosition;
                break;
        }
        if (state != State.slingshotSceneStart && camTrans is not null)
        {
            var local = camTrans.LocalPosition;
            float z = Mathf.Lerp(local.Z, cameraDistanceTarget.Z, dt * distanceSpeed);
            camTrans.LocalPosition = new Vector3(cameraDistanceTarget.X, cameraDistanceTarget.Y, z);
            cameraDistanceTarget.Z = z;
        }
        trans.Position = Vec3.SmoothDamp(trans.Position, targetPosition, ref currentVelocityRef, cameraSmoothDampMaxSpeed);
    }

    private void Follow(Rigidbody2D body, float dt)
    {
        float u = Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.02f);
        currentCamDistanceSensitivity = MathF.Min(currentCamDistanceSensitivity + u * 0.005f, camDistanceSensitivity);
        currentCameraMoveSpeed = MathF.Min(currentCameraMoveSpeed + 2f * u, cameraMoveSpeed);
        currentDistanceMoveSpeed = MathF.Min(currentDistanceMoveSpeed + 2f * u, distanceMoveSpeed);
        currentTargetSpeed = Blend(currentTargetSpeed, body.Velocity, dt * currentCameraMoveSpeed);
        speedDeltaPosition = currentTargetSpeed;
        if (speedDeltaPosition.Length() > maxDeltaSpeedMagnitude)
            speedDeltaPosition = Vector2.Normalize(speedDeltaPosition) * maxDeltaSpeedMagnitude;
        targetPosition2D = Blend(targetPosition2D, body.Position + speedDeltaPosition, dt * currentCameraMoveSpeed);
        float zoom = camTrans is not null && cameraDistance1.Z != 0f ? Mathf.Clamp01(camTrans.LocalPosition.Z / cameraDistance1.Z) : 0f;
        minBounds = Blend(minBounds0, minBounds1, zoom);
        targetPosition2D = new Vector2(
            Math.Clamp(targetPosition2D.X, minBounds.X, MathF.Max(minBounds.X, maxBounds.X)),
            Math.Clamp(targetPosition2D.Y, minBounds.Y, MathF.Max(minBounds.Y, maxBounds.Y)));
        targetPosition = new Vector3(targetPosition2D, zPos);
        cameraDistanceTarget = Vector3.Lerp(cameraDistance0, cameraDistance1, Mathf.Clamp01(currentTargetSpeed.Length() * currentCamDistanceSensitivity));
    }

    private void Aim(float dt)
    {
        slingshotPosFactor = MathF.Min(slingshotPosFactor + dt, 2f);
        var sling = (slingshotTrans ??= SlingshotController.Instance?.Transform)?.Position ?? targetPosition;
        float x = sling.X + slingshotPosFactor * 6f;
        if (LiveOpsManager.Instance?.cameraScrollbar is { } bar) x += bar.Value * CameraMaxX;
        targetPosition = new Vector3(x, sling.Y, zPos);
        cameraDistanceTarget = Vector3.Lerp(cameraDistance0, cameraDistance1, Mathf.Clamp01(slingshotPosFactor));
    }

    private void Sweep(float dt)
    {
        targetPosition.Z = zPos;
        float slingX = (slingshotTrans ??= SlingshotController.Instance?.Transform)?.Position.X ?? targetPosition.X;
        if (MathF.Abs(targetPosition.X - slingX) > 10f) targetPosition.X = Mathf.MoveTowards(targetPosition.X, slingX, dt * 24f);
        else SetState(State.slingshot);
    }

    private static Vector2 Blend(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>A short close-up of a target, refused during a run and while sweeping or already close.</summary>
    public void SetCloseUp(Transform targetTrans)
    {
        if (GameManager.inGameplay || state is State.slingshotSceneStart or State.cameraCloseUp) return;
        returnToState = state;
        var p = targetTrans.Position;
        closeUpPosition = new Vector3(p.X, 5f, p.Z);
        if (SlingshotController.Instance is { } sling) sling.blockInput = true;
        SetState(State.cameraCloseUp);
        StartRoutine(EndCloseUp());
    }

    private IEnumerator EndCloseUp()
    {
        yield return Wait.RealSeconds(1.66f);
        if (!GameManager.inGameplay) yield break;
        SetState(returnToState);
        if (SlingshotController.Instance is { } sling) sling.blockInput = false;
    }

    /// <summary>The side-view car jumped: the viewing distances move to their after-jump values when that option is set.</summary>
    public void VehicleWasJumped()
    {
        if (useCameraDistanceAfterJump) StartRoutine(DistanceAfterJump());
    }

    private IEnumerator DistanceAfterJump()
    {
        while (true)
        {
            float t = Time.DeltaTime * 7f;
            cameraDistance0 = Vector3.Lerp(cameraDistance0, cameraDistance0AfterJump, Mathf.Clamp01(t));
            cameraDistance1 = Vector3.Lerp(cameraDistance1, cameraDistance1AfterJump, Mathf.Clamp01(t));
            if (Vector3.Distance(cameraDistance0, cameraDistance0AfterJump) < 0.05f && Vector3.Distance(cameraDistance1, cameraDistance1AfterJump) < 0.05f)
            {
                cameraDistance0 = cameraDistance0AfterJump;
                cameraDistance1 = cameraDistance1AfterJump;
                yield break;
            }
            yield return null;
        }
    }
}
