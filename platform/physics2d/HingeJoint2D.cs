using Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>Pins the two bodies together at the anchor; they turn freely about it, optionally driven by a motor and
/// held within angle limits. Angles and speeds (degrees, degrees per second) are the own body's turn relative to the
/// connected body (or the world) since the joint was built, counter-clockwise positive.</summary>
public sealed class HingeJoint2D : MotorJoint2D
{
    private bool _useLimits;
    private JointAngleLimits2D _limits;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplySettings(); }
    }

    public JointAngleLimits2D Limits
    {
        get => _limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max) || value.Min > value.Max) { P2.Reject(this, "limits", $"{value.Min}..{value.Max}"); return; }
            _limits = value;
            ApplySettings();
        }
    }

    public float JointAngle => Joint is RevoluteJoint r ? -r.JointAngle * Mathf.Rad2Deg : 0f;
    public float JointSpeed => Joint is RevoluteJoint r ? -r.JointSpeed * Mathf.Rad2Deg : 0f;

    internal override Joint CreateJoint(Body own, Body other, AVec worldAnchorA, AVec worldAnchorB) =>
        new RevoluteJoint(own, other, worldAnchorA, worldAnchorB, true);

    internal override void ApplySettings()
    {
        if (Joint is not RevoluteJoint r) return;
        r.MotorEnabled = _useMotor;
        // the solver measures the connected body against the own one: the opposite sense
        r.MotorSpeed = -_motor.MotorSpeed * Mathf.Deg2Rad;
        r.MaxMotorTorque = _motor.MaxMotorTorque;
        r.LimitEnabled = _useLimits;
        if (_useLimits) r.SetLimits(-_limits.Max * Mathf.Deg2Rad, -_limits.Min * Mathf.Deg2Rad);
    }
}
