using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// Sets every wheel's spring from a natural frequency and a damping ratio per square root of its sprung mass, lowers
/// the point where the suspension force acts, and sets the travel so the body rests at the target position.
/// </summary>
public sealed class EasySuspension : Component
{
    public float naturalFrequency = 10f;
    public float dampingRatio = 0.8f;
    public float forceShift = 0.03f;
    public bool setSuspensionDistance = true;
    public bool disableAtStart;
    [NonSerialized] public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public JointSpring spring;
    [NonSerialized] public System.Numerics.Vector3 wheelRelativeBody;

    protected override void Start()
    {
        if (disableAtStart) Enabled = false;
        rigid = GetComponent<Rigidbody>();
        wheelColliders = GetComponentsInChildren<WheelCollider>().ToArray();
    }

    protected override void Update()
    {
        if (rigid is null) return;
        float gravity = Physics.Gravity.Length();
        var com = rigid.CenterOfMass;
        foreach (var w in wheelColliders)
        {
            if (w is null || w.IsDestroyed) continue;
            float sprung = w.SprungMass;
            spring = w.SuspensionSpring;
            float k = MathF.Sqrt(sprung) * naturalFrequency;
            float rate = k * k;
            spring = spring with { Spring = rate, Damper = 2f * dampingRatio * MathF.Sqrt(rate * sprung) };
            w.SuspensionSpring = spring;
            wheelRelativeBody = Transform.InverseTransformPoint(w.Transform.Position);
            w.ForceAppPointDistance = com.Y - wheelRelativeBody.Y + w.Radius - forceShift;
            if (spring.TargetPosition > 0f && setSuspensionDistance)
                w.SuspensionDistance = sprung * gravity / (spring.TargetPosition * spring.Spring);
        }
    }
}
