using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Content;

namespace Platform.Physics3D;

public sealed class CapsuleCollider : Collider, IContentCheck
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    private bool _fromMesh, _sizeGiven;

    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; _sizeGiven = true; ShapeChanged(); } }
    public float Radius { get => _radius; set { if (!value.IsFiniteValue("size", this)) return; _radius = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>Total height including the two half spheres.</summary>
    public float Height { get => _height; set { if (!value.IsFiniteValue("size", this)) return; _height = value; _sizeGiven = true; ShapeChanged(); } }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Core.EngineLog.Error($"CapsuleCollider on '{SceneObject.Name}': direction {value} ignored; it is 0, 1 or 2"); return; }
            _direction = value; _sizeGiven = true; ShapeChanged();
        }
    }

    /// <summary>
    /// The capsule runs along the longest side of the object's mesh bounds, as long as it, as thick as the larger
    /// other side, taken whenever the collider is built (centre, radius, height and direction then show it).
    /// </summary>
    public bool SizeFromMesh { get => _fromMesh; set { if (_fromMesh == value) return; _fromMesh = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        if (_fromMesh)
        {
            if (MeshFit.Of(this) is not { } b) return null;
            var s = b.Size;
            _direction = s.X >= s.Y && s.X >= s.Z ? 0 : s.Z > s.Y ? 2 : 1;
            _center = b.Center;
            _height = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
            _radius = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) } / 2f;
        }
        localOffset = _center * scale;
        var a = Vector3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = _radius * across;
        float h = _height * along;
        if (!CheckSize(r, "radius", this)) return null;
        float length = MathF.Max(0f, h - 2f * r);
        var capsule = new CapsuleShape(r, length);
        if (_direction == 1) return capsule;
        // Jitter capsules run along y; turn them onto x or z.
        var rot = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, rot);
    }

    string? IContentCheck.ContentProblem() => MeshFit.Problem(this, _fromMesh, _sizeGiven, "centre, size and direction");
}
