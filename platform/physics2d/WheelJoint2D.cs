using Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// Holds a wheel (the connected body) on a sprung axis of the own body (the vehicle). The wheel turns freely; the
/// motor drives the joint speed (the wheel's angular velocity minus the vehicle's, degrees per second) towards
/// <see cref="JointMotor2D.MotorSpeed"/> with at most <see cref="JointMotor2D.MaxMotorTorque"/>. Negative speeds turn
/// the wheel clockwise, which drives a vehicle towards +x.
/// </summary>
public sealed class WheelJoint2D : MotorJoint2D
{
    private JointSuspension2D _suspension = JointSuspension2D.Default;

    public JointSuspension2D Suspension
    {
        get => _suspension;
        set
        {
            if (!(value.DampingRatio >= 0f) || !float.IsFinite(value.DampingRatio) || !(value.Frequency >= 0f) || !float.IsFinite(value.Frequency) || !float.IsFinite(value.Angle))
            {
                P2.Reject(this, "suspension", $"{value.DampingRatio}/{value.Frequency}/{value.Angle}");
                return;
            }
            bool axisChanged = value.Angle != _suspension.Angle;
            _suspension = value;
            if (axisChanged) Rebuild();
            else ApplySettings();
        }
    }

    /// <summary>The wheel's angular velocity relative to the vehicle, degrees per second.</summary>
    public float JointSpeed => Joint is WheelJoint w ? w.JointSpeed * Mathf.Rad2Deg : 0f;

    /// <summary>How far the wheel sits along the suspension axis from its rest point.</summary>
    public float JointTranslation => Joint is WheelJoint w ? w.JointTranslation : 0f;

    public float MotorTorque => Joint is WheelJoint w && World is not null ? w.GetMotorTorque(World.LastInverseStep) : 0f;

    internal override Joint CreateJoint(Body own, Body other, AVec worldAnchorA, AVec worldAnchorB)
    {
        float a = _suspension.Angle * Mathf.Deg2Rad;
        var axis = own.GetWorldVector(new AVec(MathF.Cos(a), MathF.Sin(a)));
        var j = new WheelJoint(own, other, worldAnchorA, axis, true);
        j.LocalAnchorB = other.GetLocalPoint(worldAnchorB);
        return j;
    }

    internal override void ApplySettings()
    {
        if (Joint is not WheelJoint w) return;
        w.MotorEnabled = _useMotor;
        w.MotorSpeed = _motor.MotorSpeed * Mathf.Deg2Rad;
        w.MaxMotorTorque = _motor.MaxMotorTorque;
        w.Frequency = _suspension.Frequency;
        w.DampingRatio = _suspension.DampingRatio;
    }
}
