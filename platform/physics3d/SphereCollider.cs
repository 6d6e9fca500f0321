using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform.Physics3D;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; ShapeChanged(); } }

    /// <summary>Radius, scaled by the largest axis of the object's scale.</summary>
    public float Radius { get => _radius; set { if (!value.IsFiniteValue("size", this)) return; _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = _center * scale;
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!CheckSize(r, "radius", this)) return null;
        return new SphereShape(r);
    }
}
