using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Continuous bodies are always swept against everything they could pass through; discrete ones only in steps
/// where they move more than a quarter of their own thickness.</summary>
public enum CollisionDetectionMode2D { Discrete, Continuous }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A 2D rigid body. It takes its pose from its object's <see cref="Transform"/> (x/y position, rotation about z) and
/// writes the simulated pose back after each physics step. Colliders on its object and on descendants without a body
/// of their own are attached to it. Angles are degrees, angular velocities degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private CollisionDetectionMode2D _detection = CollisionDetectionMode2D.Discrete;
    private Vector2? _centerOfMass;
    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;

    internal Body? Body;
    private Transform? _transform;
    /// <summary>The object's transform (which never changes), without going through the object.</summary>
    internal Transform Tr => _transform ??= Transform;
    internal PhysicsWorld2D? World;
    internal readonly List<Collider2D> Attached = new();
    /// <summary>How many of the attached colliders sit on the body's own object, and the one when there is one.</summary>
    internal int OwnColliders;
    internal Collider2D? OwnCollider;
    internal int SyncedVersion = -1;
    internal AVec LastPosition;
    internal float LastAngle;
    internal int Depth;
    /// <summary>Smallest extent of the solid shapes (0 for lines); slower discrete bodies cannot pass through anything.</summary>
    internal float Thickness;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body is null) return;
            Body.BodyType = ToSolver(value);
            Body.IgnoreCCD = value == RigidbodyType2D.Static;
            ApplyMass();
            if (value == RigidbodyType2D.Static) Body.Awake = false;
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>A body that is not simulated takes no part in contacts, joints or queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Body is not null) Body.Enabled = value;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { P2.Reject(this, "mass", value); return; }
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { P2.Reject(this, "drag", value); return; }
            _drag = value;
            if (Body is not null) Body.LinearDamping = value;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { P2.Reject(this, "angular drag", value); return; }
            _angularDrag = value;
            if (Body is not null) Body.AngularDamping = value;
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) { P2.Reject(this, "gravity scale", value); return; }
            _gravityScale = value;
            if (Body is not null) Body.IgnoreGravity = value != 1f;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    public CollisionDetectionMode2D CollisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            if (Body is not null) Body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    // ---- pose and motion ----

    public Vector2 Position
    {
        get => Body is not null ? P2.N(Body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "position", value); return; }
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (Body is not null) World?.PullFromTransform(this);
        }
    }

    /// <summary>Rotation about z in degrees (not wrapped).</summary>
    public float Rotation
    {
        get => (Body is not null ? Body.Rotation : P2.ZAngle(Transform.Rotation)) * Mathf.Rad2Deg;
        set
        {
            if (!float.IsFinite(value)) { P2.Reject(this, "rotation", value); return; }
            float rad = value * Mathf.Deg2Rad;
            Transform.Rotation = P2.WithZAngle(Transform.Rotation, rad);
            if (Body is null) return;
            World?.PullFromTransform(this);
            // keep the unwrapped angle the caller asked for
            var pos = Body.Position;
            Body.SetTransform(ref pos, rad);
            LastAngle = rad;
        }
    }

    public Vector2 Velocity
    {
        get => Body is not null ? P2.N(Body.LinearVelocity) : _pendingVelocity;
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "velocity", value); return; }
            if (Body is null) { _pendingVelocity = value; return; }
            Body.LinearVelocity = P2.A(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity * Mathf.Rad2Deg : _pendingAngularVelocity;
        set
        {
            if (!float.IsFinite(value)) { P2.Reject(this, "angular velocity", value); return; }
            if (Body is null) { _pendingAngularVelocity = value; return; }
            Body.AngularVelocity = value * Mathf.Deg2Rad;
        }
    }

    /// <summary>Centre of mass in the body's frame. Unless set, it follows from the solid colliders; a value set here
    /// stays when colliders change. <see cref="ResetCenterOfMass"/> returns to the computed one.</summary>
    public Vector2 CenterOfMass
    {
        get => _centerOfMass ?? (Body is not null ? P2.N(Body.LocalCenter) : Vector2.Zero);
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "centre of mass", value); return; }
            _centerOfMass = value;
            ApplyMass();
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        ApplyMass();
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass => Body is not null ? P2.N(Body.WorldCenter) : Position;

    public bool IsAwake => Body is { Awake: true };

    public void WakeUp()
    {
        if (Body is not null && _bodyType != RigidbodyType2D.Static) Body.Awake = true;
    }

    public void Sleep()
    {
        if (Body is not null) Body.Awake = false;
    }

    /// <summary>A copy of the colliders attached to this body (safe to change them while going through it).</summary>
    public Collider2D[] AttachedColliders => Attached.ToArray();

    /// <summary>Fills <paramref name="results"/> with the attached colliders; returns how many.</summary>
    public int GetAttachedColliders(List<Collider2D> results)
    {
        results.Clear();
        results.AddRange(Attached);
        return results.Count;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!P2.Finite(force)) { P2.Reject(this, "force", force); return; }
        if (Body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(P2.A(force));
        else Body.ApplyForce(P2.A(force), Body.WorldCenter);
    }

    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!P2.Finite(force)) { P2.Reject(this, "force", force); return; }
        if (Body is null) return;
        AddForce(P2.N(Body.GetWorldVector(P2.A(force))), mode);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!P2.Finite(force) || !P2.Finite(position)) { P2.Reject(this, "force at position", force); return; }
        if (Body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(P2.A(force), P2.A(position));
        else Body.ApplyForce(P2.A(force), P2.A(position));
    }

    /// <summary>Torque about z (counter-clockwise positive).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(torque)) { P2.Reject(this, "torque", torque); return; }
        if (Body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body is not null ? P2.N(Body.GetLinearVelocityFromWorldPoint(P2.A(worldPoint))) : Vector2.Zero;

    public Vector2 GetPoint(Vector2 worldPoint) => Body is not null ? P2.N(Body.GetLocalPoint(P2.A(worldPoint))) : worldPoint;
    public Vector2 GetRelativePoint(Vector2 localPoint) => Body is not null ? P2.N(Body.GetWorldPoint(P2.A(localPoint))) : localPoint;

    /// <summary>Whether any attached collider touched a collider on a layer of the mask in the last step.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers)
    {
        foreach (var c in Attached)
            if (c.IsTouchingLayers(layerMask)) return true;
        return false;
    }

    public bool IsTouching(Collider2D other)
    {
        foreach (var c in Attached)
            if (c.IsTouching(other)) return true;
        return false;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld2D.Current.AddBody(this);
    protected internal override void OnDisable() => World?.RemoveBody(this);
    internal override void Released() => World?.RemoveBody(this);

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToSolver(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal void Configure(Body body)
    {
        Body = body;
        body.Tag = this;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = _gravityScale != 1f;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _detection == CollisionDetectionMode2D.Continuous;
        body.IgnoreCCD = _bodyType == RigidbodyType2D.Static;
        body.Enabled = _simulated;
        if (_bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = P2.A(_pendingVelocity);
            body.AngularVelocity = _pendingAngularVelocity * Mathf.Deg2Rad;
        }
        _pendingVelocity = Vector2.Zero;
        _pendingAngularVelocity = 0f;
    }

    /// <summary>Distributes <see cref="Mass"/> over the solid colliders by area (triggers weigh nothing).</summary>
    internal void ApplyMass()
    {
        var b = Body;
        if (b is null || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        float area = 0f;
        foreach (var f in b.FixtureList)
            if (!f.IsSensor) area += AreaOf(f);
        float density = area > 1E-9f ? _mass / area : 0f;
        foreach (var f in b.FixtureList)
        {
            float d = f.IsSensor ? 0f : density;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        b.ResetMassData();
        Thickness = ThicknessOf(b);
        if (area <= 1E-9f)
        {
            b.Mass = _mass;
            if (!_freezeRotation) b.Inertia = _mass * 0.5f;
        }
        if (_centerOfMass is { } com) b.LocalCenter = P2.A(com);
        b.Awake = true;
    }

    private static float ThicknessOf(Body b)
    {
        float thin = float.PositiveInfinity;
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var f in b.FixtureList)
        {
            if (f.IsSensor) continue;
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var box, ref identity, i);
                thin = MathF.Min(thin, MathF.Min(box.Width, box.Height));
            }
        }
        return float.IsPositiveInfinity(thin) ? 0f : thin;
    }

    private static float AreaOf(Fixture f)
    {
        var s = f.Shape;
        return s.ShapeType switch
        {
            nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Circle => MathF.PI * s.Radius * s.Radius,
            nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Polygon => ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)s).Vertices.GetArea(),
            _ => 0f,
        };
    }

    internal void CountOwnColliders()
    {
        OwnColliders = 0;
        OwnCollider = null;
        foreach (var c in Attached)
        {
            if (c.SceneObject != SceneObject) continue;
            OwnColliders++;
            OwnCollider = c;
        }
        if (OwnColliders > 1) OwnCollider = null;
    }

    internal void ResetHandle()
    {
        Body = null;
        World = null;
        Attached.Clear();
        CountOwnColliders();
        SyncedVersion = -1;
    }
}
