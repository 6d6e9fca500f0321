using Platform.Animation;
using Platform.Core;

namespace Game.Presentation;

/// <summary>
/// A button's wobble about z along a curve of degrees: in step with game time, on its own real-time clock, or once
/// on scaled time. The upgrade buttons start it when they can be pressed and put it back to rest when greyed.
/// </summary>
public sealed class RotateButton : Component
{
    public float curveMultiplier = 1f;
    public AnimationCurve? angleZ;
    public Transform? trans;
    public float curveDuration = 1.5f;
    public float deltaStartTime;
    public float speed = 1f;
    public bool useIndependentTime;
    public bool playOnce;
    public bool flipRotation;
    [NonSerialized] public System.Numerics.Quaternion defRot;
    [NonSerialized] public float startTime;
    [NonSerialized] public float rotVal;
    [NonSerialized] public bool awaked;

    public float rotateDirection => flipRotation ? -1f : 1f;

    protected override void Wake() => Setup();

    private void Setup()
    {
        if (awaked) return;
        awaked = true;
        trans ??= Transform;
        defRot = trans.LocalRotation;
    }

    protected override void OnEnable() => startTime = 0f;

    protected override void Update()
    {
        if (playOnce)
        {
            Pose(startTime);
            startTime += Time.DeltaTime * speed;
            if (startTime >= curveDuration) Disable();
        }
        else if (useIndependentTime)
        {
            Pose(startTime);
            startTime += Time.UnscaledDeltaTime * speed;
        }
        else Pose((float)Time.Elapsed * speed);
    }

    private void Pose(float clock)
    {
        if (angleZ is null || trans is null || !(curveDuration > 0f)) return;
        float angle = angleZ.Evaluate((deltaStartTime + clock) % curveDuration) * rotateDirection;
        rotVal = angle;
        trans.LocalRotation = Quat.Euler(0f, 0f, angle * curveMultiplier);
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
        trans!.LocalRotation = defRot;
    }

    public void SwitchRotateDirection() => flipRotation = !flipRotation;
}
