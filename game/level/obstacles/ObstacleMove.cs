using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Obstacles;

/// <summary>
/// A platform or block that shuttles between its start and a marked far end, easing along a curve, with an optional
/// pause at each end; with <see cref="onShot"/> it makes one leg and removes itself.
/// </summary>
public sealed class ObstacleMove : Component
{
    public Transform? endPosTrans;
    /// <summary>Seconds a leg takes.</summary>
    public float animationTime = 1f;
    /// <summary>Seconds of rest at each end.</summary>
    public float intervalTime;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool onShot;

    [NonSerialized] public Vector3 startPos, endPos;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public bool isAnimating, goToStart;
    [NonSerialized] public float currentTime, currentIntervalTime, progress;

    public float AnimationTime => animationTime;

    protected override void Start()
    {
        trans = Transform;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        startPos = trans.Position;
        endPos = endPosTrans?.Position ?? startPos;
        currentTime = 0f;
        isAnimating = true;
    }

    protected override void Update()
    {
        if (!isAnimating) return;
        if (currentIntervalTime > 0f)
        {
            currentIntervalTime -= Time.DeltaTime;
            return;
        }
        currentTime += Time.DeltaTime;
        bool remove = false;
        if (currentTime > animationTime)
        {
            if (onShot)
            {
                isAnimating = false;
                remove = true;
            }
            else
            {
                currentTime = 0f;
                goToStart = !goToStart;
                if (intervalTime > 0f) currentIntervalTime = intervalTime;
            }
        }
        progress = animationTime > 0f ? currentTime / animationTime : 1f;
        var (from, to) = goToStart ? (endPos, startPos) : (startPos, endPos);
        Transform.Position = Vector3.Lerp(from, to, Mathf.Clamp01(curve.Evaluate(progress)));
        if (remove) SceneObject.Destroy(this);
    }
}
