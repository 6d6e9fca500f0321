using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform.Physics3D;

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; ShapeChanged(); } }

    /// <summary>Full size in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size { get => _size; set { if (!value.IsFiniteVector("Size", this)) return; _size = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = _center * scale;
        var s = Vector3.Abs(_size * scale);
        if (!CheckSize(MathF.Min(s.X, MathF.Min(s.Y, s.Z)), "size", this)) return null;
        return new BoxShape(s.ToJ());
    }
}
