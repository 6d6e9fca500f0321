using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>
/// Lets the bodies turn about one axis through the anchor, with optional limits, spring and motor. Angles and speeds
/// are this body's turn relative to the connected body, positive the positive way about <see cref="Joint.Axis"/>,
/// from the pose the joint was made in.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;
    private JointLimits _limits;
    private JointMotor _motor;
    private JointSpring _spring;
    private bool _useLimits, _useMotor;

    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    /// <summary>The lowest and highest angle in degrees (-179 to 179).</summary>
    public JointLimits Limits { get => _limits; set { _limits = value; ApplyLimits(); } }
    public bool UseMotor { get => _useMotor; set { _useMotor = value; ApplyMotor(); } }
    /// <summary>Target speed in degrees per second and the largest torque to reach it; on free spin it never brakes.</summary>
    public JointMotor Motor { get => _motor; set { _motor = value; ApplyMotor(); } }
    public bool UseSpring { get; set; }
    /// <summary>Spring and damper towards the target angle (degrees).</summary>
    public JointSpring Spring { get => _spring; set => _spring = value; }

    /// <summary>Current angle in degrees.</summary>
    // The engine measures the connected body against this one: the mirror of this body's turn.
    public float Angle => _hinge is null ? 0f : -_hinge.HingeAngle.Angle.Degree;

    /// <summary>Relative turning speed about the axis in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (_hinge is null) return 0f;
            var axis = WorldAxis;
            var rel = _hinge.Body1.AngularVelocity.ToN() - _hinge.Body2.AngularVelocity.ToN();
            return Vector3.Dot(rel, axis) * 180f / MathF.PI;
        }
    }

    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, worldAnchor.ToJ(), worldAxis.ToJ(), LimitRange(), JointDrive.Motor);
        AddJointParts(_hinge);
        ApplyMotor();
    }

    private AngularLimit LimitRange() =>
        _useLimits && _limits.Max >= _limits.Min
            ? AngularLimit.FromDegree(-Math.Clamp(_limits.Max, -179f, 179f), -Math.Clamp(_limits.Min, -179f, 179f))
            : AngularLimit.Full;

    private void ApplyLimits()
    {
        if (_hinge?.HingeAngle is { IsValid: true } angle) angle.Limit = LimitRange();
    }

    private void ApplyMotor()
    {
        if (_hinge?.Motor is not { } m) return;
        bool on = _useMotor && _motor.Force > 0f && float.IsFinite(_motor.TargetVelocity);
        // On free spin the motor only ever drives: a hinge already turning faster its way is left to turn.
        if (on && _motor.FreeSpin && _motor.TargetVelocity != 0f && Velocity * MathF.Sign(_motor.TargetVelocity) >= MathF.Abs(_motor.TargetVelocity)) on = false;
        m.TargetVelocity = on ? -_motor.TargetVelocity * MathF.PI / 180f : 0f;
        m.MaximumTorque = on ? _motor.Force : 0f;
    }

    internal override void PreStep(float dt)
    {
        if (_useMotor && _motor.FreeSpin) ApplyMotor();
        if (!UseSpring || _hinge is null || Body?.Body is null) return;
        float angle = Angle * MathF.PI / 180f;
        float target = _spring.TargetPosition * MathF.PI / 180f;
        float vel = Velocity * MathF.PI / 180f;
        float torque = -_spring.Spring * (angle - target) - _spring.Damper * vel;
        if (!float.IsFinite(torque)) return;
        var axis = WorldAxis;
        // Turning this body (body 1) positively about the axis raises the angle; the connected body takes the reaction.
        if (_hinge.Body1.Tag is Rigidbody r1) r1.AddTorque(axis * torque);
        if (_hinge.Body2.Tag is Rigidbody r2) r2.AddTorque(-axis * torque);
    }

    internal override void Forget() => _hinge = null;
}
