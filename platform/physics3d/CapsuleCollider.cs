using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics3D;

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { if (!value.IsFiniteVector("Center", this)) return; _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { if (!value.IsFiniteValue("size", this)) return; _radius = value; ShapeChanged(); } }

    /// <summary>Total height including the two half spheres.</summary>
    public float Height { get => _height; set { if (!value.IsFiniteValue("size", this)) return; _height = value; ShapeChanged(); } }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Core.EngineLog.Error($"CapsuleCollider on '{SceneObject.Name}': direction {value} ignored; it is 0, 1 or 2"); return; }
            _direction = value; ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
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
}
