using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>
/// A spring between the anchors: no force while their distance is between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/> (both 0: the distance at creation), a pull or push proportional to the excess outside.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _spring = 10f, _damper = 0.2f, _min, _max;
    private bool _distancesSet;

    public float Spring { get => _spring; set { if (value.IsFiniteValue("spring", this) && value >= 0f) _spring = value; } }
    public float Damper { get => _damper; set { if (value.IsFiniteValue("damper", this) && value >= 0f) _damper = value; } }
    public float MinDistance { get => _min; set { if (value.IsFiniteValue("min distance", this) && value >= 0f) { _min = value; _distancesSet = true; } } }
    public float MaxDistance { get => _max; set { if (value.IsFiniteValue("max distance", this) && value >= 0f) { _max = value; _distancesSet = true; } } }

    private JBody? _a, _b;

    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        _a = a;
        _b = b;
        if (!_distancesSet)
        {
            float d = Vector3.Distance(worldAnchor, WorldConnectedAnchor);
            _min = _max = d;
        }
    }

    internal override void PreStep(float dt)
    {
        if (_a is null || Body?.Body is null) return;
        var pa = WorldAnchor;
        var pb = WorldConnectedAnchor;
        var d = pb - pa;
        float len = d.Length();
        if (len < 1E-6f) { CurrentForce = Vector3.Zero; return; }
        var dir = d / len;
        float stretch = len > _max ? len - _max : len < _min ? len - _min : 0f;
        var va = Body.GetPointVelocity(pa);
        var vb = ConnectedBody?.GetPointVelocity(pb) ?? Vector3.Zero;
        float rel = Vector3.Dot(vb - va, dir);
        float f = _spring * stretch + (stretch != 0f ? _damper * rel : 0f);
        var force = dir * f;
        CurrentForce = force;
        if (force == Vector3.Zero) return;
        Body.AddForceAtPosition(force, pa);
        ConnectedBody?.AddForceAtPosition(-force, pb);
    }

    internal override (Vector3 force, Vector3 torque) MeasureLoads(float substepDt) => (CurrentForce, Vector3.Zero);
}
