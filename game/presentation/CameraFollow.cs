using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation;

/// <summary>
/// A simple follow camera for scenes without the camera rig: it smooth-damps its position toward the target plus an
/// offset, changes the offset per board, and can keep each axis inside limits once it has entered them.
/// </summary>
public sealed class CameraFollow : SceneSingleton<CameraFollow>
{
    public sealed class CameraLimitsValue
    {
        public bool useX, useY, useZ;
    }

    public sealed class CameraBoardParams
    {
        public BoardManager.Board board;
        public Vector3 cameraDelta;
        public float cameraDeltaSpeed = -1f;
        public CameraLimitsValue cameraLimits = new();
    }

    public Camera? mainCamera;
    public CameraBoardParams[] boardParams = Array.Empty<CameraBoardParams>();
    public float smoothDamp = 0.05f;
    public bool useSmoothDamp3D;
    public Vector3 smoothDamp3D = new(0.05f, 0.05f, 1f);
    public Transform? target;
    [NonSerialized] public bool canUse;
    public Vector3 targetDelta;
    public float targetDeltaSpeed = 4f;
    [NonSerialized] public Vector3 currentDelta;
    public bool useLimits_X, useLimits_Y, useLimits_Z;
    public Vector2 limitsMinMax_X, limitsMinMax_Y, limitsMinMax_Z;
    [NonSerialized] public bool canUseLimits_X, canUseLimits_Y, canUseLimits_Z;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Vector3 currentPos;
    [NonSerialized] public Vector3 currentVelocityRef;

    private BoardManager? boards;

    protected override void Wake()
    {
        base.Wake();
        mainCamera ??= GetComponentInChildren<Camera>();
        currentDelta = targetDelta;
        trans = Transform;
        SetTarget(target);
        boards = BoardManager.Instance;
        if (boards is not null) boards.OnBoardShow += HandleBoardShow;
    }

    protected override void OnDestroy()
    {
        if (boards is { IsDestroyed: false }) boards.OnBoardShow -= HandleBoardShow;
        if (instance == this) instance = null;
    }

    public void SetTarget(Transform? t)
    {
        target = t;
        canUse = t is not null;
    }

    public void SetTargetDelta(Vector3 delta, float deltaSpeed, bool now)
    {
        targetDelta = delta;
        if (deltaSpeed > 0f) targetDeltaSpeed = deltaSpeed;
        if (now) currentDelta = delta;
    }

    public void UseLimits(bool useX, bool useY, bool useZ)
    {
        useLimits_X = useX;
        useLimits_Y = useY;
        useLimits_Z = useZ;
        var p = Transform.Position + currentDelta;
        canUseLimits_X = Within(p.X, limitsMinMax_X);
        canUseLimits_Y = Within(p.Y, limitsMinMax_Y);
        canUseLimits_Z = Within(p.Z, limitsMinMax_Z);
    }

    public void SetLimits(float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        SetLimitsX(xMin, xMax);
        SetLimitsY(yMin, yMax);
        SetLimitsZ(zMin, zMax);
    }

    public void SetLimitsX(float min, float max) => limitsMinMax_X = new Vector2(min, max);
    public void SetLimitsY(float min, float max) => limitsMinMax_Y = new Vector2(min, max);
    public void SetLimitsZ(float min, float max) => limitsMinMax_Z = new Vector2(min, max);

    private void HandleBoardShow(BoardManager.Board board)
    {
        foreach (var p in boardParams)
        {
            if (p.board != board) continue;
            targetDelta = p.cameraDelta;
            if (p.cameraDeltaSpeed > 0f) targetDeltaSpeed = p.cameraDeltaSpeed;
            UseLimits(p.cameraLimits.useX, p.cameraLimits.useY, p.cameraLimits.useZ);
            return;
        }
    }

    protected override void LateUpdate()
    {
        if (!canUse || target is null || target.IsDestroyed || trans is null) return;
        float dt = Time.DeltaTime;
        currentDelta = Vector3.Lerp(currentDelta, targetDelta, Mathf.Clamp01(dt * targetDeltaSpeed));
        var goal = target.Position + currentDelta;
        var pos = trans.Position;
        if (useSmoothDamp3D)
        {
            float vx = currentVelocityRef.X, vy = currentVelocityRef.Y, vz = currentVelocityRef.Z;
            pos = new Vector3(
                Mathf.SmoothDamp(pos.X, goal.X, ref vx, smoothDamp3D.X),
                Mathf.SmoothDamp(pos.Y, goal.Y, ref vy, smoothDamp3D.Y),
                Mathf.SmoothDamp(pos.Z, goal.Z, ref vz, smoothDamp3D.Z));
            currentVelocityRef = new Vector3(vx, vy, vz);
        }
        else pos = Vec3.SmoothDamp(pos, goal, ref currentVelocityRef, smoothDamp);
        pos.X = Limit(pos.X, useLimits_X, ref canUseLimits_X, limitsMinMax_X);
        pos.Y = Limit(pos.Y, useLimits_Y, ref canUseLimits_Y, limitsMinMax_Y);
        pos.Z = Limit(pos.Z, useLimits_Z, ref canUseLimits_Z, limitsMinMax_Z);
        currentPos = pos;
        trans.Position = pos;
    }

    private static bool Within(float v, Vector2 range) => v >= range.X && v <= range.Y;

    private static float Limit(float v, bool use, ref bool engaged, Vector2 range)
    {
        if (!use) return v;
        if (engaged) return Math.Clamp(v, range.X, MathF.Max(range.X, range.Y));
        if (Within(v, range)) engaged = true;
        return v;
    }
}
