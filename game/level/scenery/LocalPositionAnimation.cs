using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Moves the object between two local positions along a curve over a duration; it holds the curve's end afterwards.</summary>
public sealed class LocalPositionAnimation : Component
{
    public bool startOnEnable;
    public Vector3 startPos, endPos;
    public float duration = 1f;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [NonSerialized] public bool allow;
    [NonSerialized] public float currTime;

    protected override void Start() => allow = startOnEnable;

    protected override void Update()
    {
        if (!allow) return;
        currTime += Time.DeltaTime;
        float t = duration > 0f ? currTime / duration : 1f;
        Transform.LocalPosition = Vec3.Lerp(startPos, endPos, Mathf.Clamp01(curve.Evaluate(t)));
    }
}
