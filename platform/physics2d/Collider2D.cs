using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>Where a collider's shapes sit on the body that carries them: the collider's local space
/// (scaled by its object's scale) placed at a position and angle in the body's frame.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector2 position, float angle, Vector2 scale)
    {
        Position = position;
        Angle = angle;
        Scale = scale;
    }

    public Vector2 Position { get; }
    public float Angle { get; }
    public Vector2 Scale { get; }

    public AVec Map(Vector2 local) => P2.A(Position + P2.Rotate(local * Scale, Angle));
    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public bool SameAs(in ShapeFrame o) =>
        Vector2.DistanceSquared(Position, o.Position) < 1E-10f && MathF.Abs(Angle - o.Angle) < 1E-5f && Vector2.DistanceSquared(Scale, o.Scale) < 1E-10f;
}

/// <summary>A component list as it was seen: its length and last entry, which change whenever a component is added
/// (added components go last).</summary>
internal readonly struct ListSeen(List<Component> list)
{
    private readonly int _count = list.Count;
    private readonly Component? _last = list.Count > 0 ? list[^1] : null;

    public bool Matches(List<Component> list) => list.Count == _count && (_count == 0 || list[_count - 1] == _last);
}

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest active <see cref="Rigidbody2D"/> on its object or an
/// ancestor; without one it is static geometry at its object's pose. Triggers report overlaps instead of colliding.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Smallest shape size; anything thinner (for instance an object scaled to zero) has no shape.</summary>
    internal const float MinSize = 1E-3f;

    /// <summary>Largest accepted size or radius; beyond it the solver's arithmetic breaks down.</summary>
    internal const float MaxSize = 1E5f;

    private bool _isTrigger;
    private PhysicsMaterial2D? _material;
    private Vector2 _offset;

    internal PhysicsWorld2D? World;
    private Transform? _transform;
    /// <summary>The object's transform (which never changes), without going through the object.</summary>
    internal Transform Tr => _transform ??= Transform;
    internal Rigidbody2D? Attached;
    internal Body? OwnBody;
    internal readonly List<Fixture> Fixtures = new();
    internal readonly List<ContactPair> Pairs = new();
    internal ShapeFrame Frame;
    internal int SeenVersion = -1;
    internal int SeenLayer;
    internal int SeenMaterialVersion;
    internal PhysicsMaterial2D? SeenMaterial;
    internal bool InWorld;
    /// <summary>Left without shapes until the body it belongs to wakes (in the same activation).</summary>
    internal bool AwaitingBody;
    /// <summary>In the world's list of triggers whose overlaps it looks for each step.</summary>
    internal bool TriggerListed;
    /// <summary>The 2D callbacks the components of this collider's object and of its body's object handle, as the
    /// world last looked, and what those objects' component lists were then.</summary>
    internal int ListenMask, ListenStep = -1, ListenEpoch;
    internal Rigidbody2D? ListenBody;
    internal List<Component>? ListenBodyList;
    internal ListSeen ListenOwn, ListenOther;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface; without one a friction of 0.4 and no bounce apply.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            World?.RefreshMaterial(this);
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "offset", value); return; }
            _offset = value;
            ShapeChanged();
        }
    }

    public float Friction => _material?.Friction ?? PhysicsMaterial2D.DefaultFriction;
    public float Bounciness => _material?.Bounciness ?? 0f;

    public Rigidbody2D? AttachedRigidbody => Attached;

    /// <summary>Whether this collider touched <paramref name="other"/> in the last physics step.</summary>
    public bool IsTouching(Collider2D other)
    {
        foreach (var p in Pairs)
            if (p.Other(this) == other && (!p.Trigger || Physics2D.QueriesHitTriggers)) return true;
        return false;
    }

    /// <summary>Whether this collider touched a collider on a layer of the mask in the last physics step.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers)
    {
        foreach (var p in Pairs)
        {
            if (p.Trigger && !Physics2D.QueriesHitTriggers) continue;
            var other = p.Other(this);
            if (other.IsDestroyed) continue;
            if ((layerMask & (1 << other.SceneObject.Layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>Whether the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = P2.A(point);
        foreach (var f in Fixtures)
            if (f.Body is { Enabled: true } && f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>
    /// The point of this collider nearest to a world point: the point itself when it lies inside, or when the collider
    /// has no shapes in a world yet.
    /// </summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        var probe = new CircleShape(0f, 1f) { Position = P2.A(point) };
        var probeProxy = new nkast.Aether.Physics2D.Collision.DistanceProxy(probe, 0);
        var identity = new nkast.Aether.Physics2D.Common.Transform(AVec.Zero, 0f);
        Vector2 best = point;
        float bestDistance = float.PositiveInfinity;
        foreach (var f in Fixtures)
        {
            if (f.Body is not { } body) continue;
            var p = P2.A(point);
            if (f.TestPoint(ref p)) return point;
            body.GetTransform(out var at);
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                var input = new nkast.Aether.Physics2D.Collision.DistanceInput
                {
                    ProxyA = new nkast.Aether.Physics2D.Collision.DistanceProxy(f.Shape, child),
                    ProxyB = probeProxy,
                    TransformA = at,
                    TransformB = identity,
                    UseRadii = true,
                };
                nkast.Aether.Physics2D.Collision.Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < bestDistance)
                {
                    bestDistance = output.Distance;
                    best = new Vector2(output.PointA.X, output.PointA.Y);
                }
            }
        }
        return best;
    }

    protected internal override void OnEnable() => PhysicsWorld2D.Current.AddCollider(this);
    protected internal override void OnDisable() => World?.RemoveCollider(this);
    internal override void Released() => World?.RemoveCollider(this);

    /// <summary>Rebuilds the shapes after a size, offset or trigger change.</summary>
    protected void ShapeChanged()
    {
        if (InWorld) World?.Attach(this);
    }

    internal bool Rejects(string what, float value, bool allowZero = false)
    {
        bool ok = float.IsFinite(value) && (allowZero ? value >= 0f : value > 0f) && value <= MaxSize;
        if (!ok) P2.Reject(this, what, value);
        return !ok;
    }

    internal bool Rejects(string what, Vector2 value)
    {
        bool ok = P2.Finite(value) && value.X > 0f && value.Y > 0f && value.X <= MaxSize && value.Y <= MaxSize;
        if (!ok) P2.Reject(this, what, value);
        return !ok;
    }

    /// <summary>The collider's shapes in the body's frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> shapes);

    internal static PolygonShape? Box(in ShapeFrame frame, Vector2 center, Vector2 half)
    {
        var sx = half.X * MathF.Abs(frame.Scale.X);
        var sy = half.Y * MathF.Abs(frame.Scale.Y);
        if (sx * 2f < MinSize || sy * 2f < MinSize) return null;
        var v = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            frame.Map(center + new Vector2(-half.X, -half.Y)),
            frame.Map(center + new Vector2(half.X, -half.Y)),
            frame.Map(center + new Vector2(half.X, half.Y)),
            frame.Map(center + new Vector2(-half.X, half.Y)),
        };
        v.ForceCounterClockWise();
        return new PolygonShape(v, 1f);
    }

    internal static CircleShape? Circle(in ShapeFrame frame, Vector2 center, float radius)
    {
        float r = radius * frame.MaxScale;
        if (r * 2f < MinSize) return null;
        return new CircleShape(r, 1f) { Position = frame.Map(center) };
    }
}
