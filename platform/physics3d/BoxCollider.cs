using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Content;

namespace Platform.Physics3D;

public sealed class BoxCollider : Collider, IContentCheck
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _fromMesh, _sizeGiven;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>Full size in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size { get => _size; set { if (!value.IsFiniteVector("Size", this)) return; _size = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>The box is the bounds of the object's mesh, taken whenever the collider is built (centre and size then show it).</summary>
    public bool SizeFromMesh { get => _fromMesh; set { if (_fromMesh == value) return; _fromMesh = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        if (_fromMesh)
        {
            if (MeshFit.Of(this) is not { } b) return null;
            (_center, _size) = (b.Center, b.Size);
        }
        localOffset = _center * scale;
        var s = Vector3.Abs(_size * scale);
        if (!CheckSize(MathF.Min(s.X, MathF.Min(s.Y, s.Z)), "size", this)) return null;
        return new BoxShape(s.ToJ());
    }

    string? IContentCheck.ContentProblem() => MeshFit.Problem(this, _fromMesh, _sizeGiven, "centre and size");
}
