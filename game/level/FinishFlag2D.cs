using System.Numerics;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;

namespace Game.Level;

/// <summary>
/// The finish flag of a 2D level: a flip-book flag that slides up its pole to the height of the car, and up to three
/// stars by the highest height at which the car hit it. Stars only ever rise.
/// </summary>
public sealed class FinishFlag2D : Component
{
    public const int MaxStars = 3;

    /// <summary>Stars reached in this level, 0 to 3.</summary>
    public static int ReachedStars;

    static FinishFlag2D() => Runtime.WorldReset += () => ReachedStars = 0;

    public SceneObject?[] flagFrames = Array.Empty<SceneObject?>();
    public float flagFrameSpeed = 1f;
    public Transform? flagParent;
    public float flagMoveSpeed = 5f;
    public float minLocalFlagY;
    public float maxLocalFlagY = 100f;
    public Transform? positionStar1, positionStar2, positionStar3;
    public AnimatedObject?[] animsStar1 = Array.Empty<AnimatedObject?>();
    public AnimatedObject?[] animsStar2 = Array.Empty<AnimatedObject?>();
    public AnimatedObject?[] animsStar3 = Array.Empty<AnimatedObject?>();

    [NonSerialized] public bool useFlagFrames;
    [NonSerialized] public int flagFramesLength;
    [NonSerialized] public float steepFactor;
    [NonSerialized] public float timeFactor;
    [NonSerialized] public Transform? targetParent;
    [NonSerialized] public bool useMoveAnim;
    [NonSerialized] public Vector3 targetLocalPos;
    [NonSerialized] public Transform? flagParentParent;
    [NonSerialized] public bool useStarHitPosition;
    [NonSerialized] public float startHitPosition;

    protected override void Start()
    {
        ReachedStars = 0;
        FinishFlagTrigger2D.OnFlagHittedEvent += OnFlagHittedEvent;
        FinishFlagTrigger2D.OnFlagForceStarsEvent += OnFlagForceStarsEvent;
        targetParent = CarController.Instance?.Transform;
        useFlagFrames = flagFrames.Length > 0;
        useMoveAnim = flagParent is not null && targetParent is not null;
        if (useFlagFrames)
        {
            flagFramesLength = flagFrames.Length;
            steepFactor = 1f / flagFramesLength;
        }
        if (useMoveAnim)
        {
            flagParentParent = flagParent!.Parent;
            targetLocalPos = flagParent.LocalPosition;
        }
        if (!useFlagFrames && !useMoveAnim) Enabled = false;
    }

    protected override void OnDestroy()
    {
        FinishFlagTrigger2D.OnFlagHittedEvent -= OnFlagHittedEvent;
        FinishFlagTrigger2D.OnFlagForceStarsEvent -= OnFlagForceStarsEvent;
    }

    /// <summary>The recorded hit height when asked and known; else the car's height in the pole's frame, clamped.</summary>
    public float GetLocalTargetY(bool overrideByStarPos)
    {
        if (overrideByStarPos && useStarHitPosition) return startHitPosition;
        if (targetParent is null || targetParent.IsDestroyed) return minLocalFlagY;
        var p = flagParentParent is null ? targetParent.Position : flagParentParent.InverseTransformPoint(targetParent.Position);
        return Mathf.Clamp(p.Y, minLocalFlagY, maxLocalFlagY);
    }

    private float LocalHeight(Transform? mark) =>
        mark is null ? float.PositiveInfinity : flagParentParent is null ? mark.Position.Y : flagParentParent.InverseTransformPoint(mark.Position).Y;

    /// <summary>A hit awarding stars by height: one, two or three by the marks on the pole the highest hit reached.</summary>
    public void OnFlagHittedEvent()
    {
        if (ReachedStars == MaxStars) return;
        float y = GetLocalTargetY(false);
        if (!useStarHitPosition || y > startHitPosition)
        {
            useStarHitPosition = true;
            startHitPosition = y;
        }
        int stars = y >= LocalHeight(positionStar3) ? 3 : y >= LocalHeight(positionStar2) ? 2 : y >= LocalHeight(positionStar1) ? 1 : 0;
        if (stars > 0) OnFlagForceStarsEvent(stars);
    }

    /// <summary>Awards n stars when that is more than reached so far, playing the tweens of each new star down to the first.</summary>
    public void OnFlagForceStarsEvent(int n)
    {
        if (ReachedStars >= MaxStars || n < 1 || n > MaxStars || n <= ReachedStars) return;
        ReachedStars = n;
        if (n >= 3) Play(animsStar3);
        if (n >= 2) Play(animsStar2);
        Play(animsStar1);
    }

    private static void Play(AnimatedObject?[] anims)
    {
        foreach (var a in anims)
            if (a is { IsDestroyed: false }) a.Enable();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (useFlagFrames)
        {
            timeFactor += dt * flagFrameSpeed;
            if (timeFactor > 0.99999f) timeFactor = 0.00001f;
            for (int i = 0; i < flagFramesLength; i++)
                flagFrames[i]?.SetActive(steepFactor * i <= timeFactor && timeFactor < steepFactor * (i + 1));
        }
        if (useMoveAnim && flagParent is { IsDestroyed: false } flag)
        {
            float y = Mathf.Lerp(flag.LocalPosition.Y, GetLocalTargetY(true), dt * flagMoveSpeed);
            flag.LocalPosition = new Vector3(targetLocalPos.X, y, targetLocalPos.Z);
        }
    }
}
