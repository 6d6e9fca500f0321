/*
 * Multiplies the object's resting scale by a looping curve in each Update. Setup must record that
 * resting scale before the first pulse, so Wake, Enable and Reset all call it. Disable stops the
 * pulse where it is, while Reset also restores the resting scale.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Game.Flow;

/// <summary>A pulsing scale along a curve: in step with game time, or on its own real-time clock.</summary>
public sealed class ScaleButton : Component
{
    public AnimationCurve? animCurve;
    public float curveDuration = 1.5f;
    public float deltaStartTime;
    public bool useIndependentTime;
    public Transform? trans;
    [NonSerialized] public Vector3 defScale;
    [NonSerialized] public float startTime;
    [NonSerialized] public bool awaked;

    protected override void Wake() => Setup();

    private void Setup()
    {
        // A second run could record a pulsed scale as the resting one.
        if (awaked) return;
        awaked = true;
        trans ??= Transform;
        defScale = trans.LocalScale;
    }

    protected override void Update()
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // durations.
        if (animCurve is null || trans is null || !(curveDuration > 0f)) return;
        float t;
        if (useIndependentTime)
        {
            t = (deltaStartTime + startTime) % curveDuration;
            startTime += Time.UnscaledDeltaTime;
        }
        else t = ((float)Time.Elapsed + deltaStartTime) % curveDuration;
        // With a duration of 1.5 and a time of 4, the curve is read at 1.
        trans.LocalScale = defScale * animCurve.Evaluate(t);
    }

    public void Enable()
    {
        Setup();
        startTime = 0f;
        Enabled = true;
    }

    public void Disable()
    {
        startTime = 0f;
        Enabled = false;
    }

    public void Reset()
    {
        Setup();
        Disable();
        trans!.LocalScale = defScale;
    }
}
