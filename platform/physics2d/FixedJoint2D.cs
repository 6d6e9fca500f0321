/*
 * Supplies the weld that the Joint2D base asks for when it builds. Spring settings are stored here
 * and pushed into the weld by ApplySettings; while no weld exists, a setter only stores its value.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>Welds the two bodies together as they were when the joint was built. A frequency above 0 makes the weld
/// springy.</summary>
public sealed class FixedJoint2D : Joint2D
{
    private float _dampingRatio;
    private float _frequency;

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // refused too; zero passes.
            if (!(value >= 0f) || !float.IsFinite(value)) { P2.Reject(this, "damping ratio", value); return; }
            _dampingRatio = value;
            ApplySettings();
        }
    }

    public float Frequency
    {
        get => _frequency;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { P2.Reject(this, "frequency", value); return; }
            _frequency = value;
            ApplySettings();
        }
    }

    /// <summary>
    /// The final true tells the solver that both anchors are world coordinates, as Build computes
    /// them.
    /// </summary>
    internal override Joint CreateJoint(Body own, Body other, AVec worldAnchorA, AVec worldAnchorB) =>
        new WeldJoint(own, other, worldAnchorA, worldAnchorB, true);

    internal override void ApplySettings()
    {
        if (Joint is not WeldJoint w) return;
        w.FrequencyHz = _frequency;
        w.DampingRatio = _dampingRatio;
    }
}
