using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    /// <summary>The largest gap (m) the solver may leave at a projecting joint before its body is put back.</summary>
    internal const float ProjectionTolerance = 0.005f;

    private readonly List<CharacterJoint> _projected = new();
    private bool _projectionOrderDirty;

    /// <summary>
    /// After the solve, a body its ball joint let drift is moved back onto the joint's anchor. Chains go from their
    /// root outwards, so a limb follows the limb it hangs on.
    /// </summary>
    private void ProjectJoints()
    {
        if (_projectionOrderDirty) OrderProjectedJoints();
        foreach (var j in _projected)
        {
            if (j.Broken || !j.EnableProjection || j.Ball is not { IsValid: true } ball) continue;
            var body = ball.Body1;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var gap = ball.Anchor2.ToN() - ball.Anchor1.ToN();
            if (gap.LengthSquared() <= ProjectionTolerance * ProjectionTolerance) continue;
            body.Position += gap.ToJ();
        }
    }

    private void OrderProjectedJoints()
    {
        _projectionOrderDirty = false;
        _projected.Clear();
        foreach (var j in _joints)
            if (j is CharacterJoint c && c.Ball is not null) _projected.Add(c);
        foreach (var j in _projected)
        {
            // How many joints lie between this one and the root of its chain (a loop counts as a root).
            int depth = 0;
            for (var up = j.ConnectedBody; up is not null && depth < _projected.Count; depth++)
            {
                var next = _projected.Find(p => p.Body == up);
                up = next?.ConnectedBody;
                if (next is null) break;
            }
            j.ChainDepth = depth;
        }
        _projected.Sort((a, b) => a.ChainDepth != b.ChainDepth ? a.ChainDepth.CompareTo(b.ChainDepth) : a.InstanceId.CompareTo(b.InstanceId));
    }
}
