using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Game.Presentation.Dashboard;

/// <summary>An ornament dangling from the cockpit: it swings more while the screen is held, and wildly after a crash.</summary>
public sealed class DashboardWunderTarvoxBaum : Component
{
    public AnimationCurve rotationAnim = AnimationCurve.Linear(0f, 0f, 2f, 0f);
    public float targetMagnitudeMultiplier = 1f;
    public float currentMagnitudeMultiplier = 1f;
    public float inputDownMultiplier = 9f;
    public float inputUpMultiplier = 2f;
    [NonSerialized] public bool crashed;
    [NonSerialized] public Vector3 currentRotationEuler;
    [NonSerialized] public Transform? trans;

    public void EnableCrash()
    {
        crashed = true;
        targetMagnitudeMultiplier = 400f;
    }

    protected override void Start() => trans = Transform;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (crashed) targetMagnitudeMultiplier = Mathf.Lerp(targetMagnitudeMultiplier, 10f, dt);
        else targetMagnitudeMultiplier = Input.GetPointer(0) ? inputDownMultiplier : inputUpMultiplier;
        currentMagnitudeMultiplier = Mathf.Lerp(currentMagnitudeMultiplier, targetMagnitudeMultiplier, dt * 4f);
        currentRotationEuler.Z = rotationAnim.Evaluate(Time.Elapsed % 2f) * currentMagnitudeMultiplier;
        if (trans is not null) trans.Rotation = Quaternion.Slerp(trans.Rotation, Quat.Euler(currentRotationEuler), Mathf.Clamp01(dt * 8f));
    }
}
