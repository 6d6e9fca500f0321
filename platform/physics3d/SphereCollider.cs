using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Content;

namespace Platform.Physics3D;

public sealed class SphereCollider : Collider, IContentCheck
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private bool _fromMesh, _sizeGiven;

    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>Radius, scaled by the largest axis of the object's scale.</summary>
    public float Radius { get => _radius; set { if (!value.IsFiniteValue("size", this)) return; _radius = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>
    /// The sphere sits at the centre of the object's mesh bounds with half their largest side as its radius, taken
    /// whenever the collider is built (centre and radius then show it).
    /// </summary>
    public bool SizeFromMesh { get => _fromMesh; set { if (_fromMesh == value) return; _fromMesh = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        if (_fromMesh)
        {
            if (MeshFit.Of(this) is not { } b) return null;
            (_center, _radius) = (b.Center, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)) / 2f);
        }
        localOffset = _center * scale;
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!CheckSize(r, "radius", this)) return null;
        return new SphereShape(r);
    }

    string? IContentCheck.ContentProblem() => MeshFit.Problem(this, _fromMesh, _sizeGiven, "centre and radius");
}
