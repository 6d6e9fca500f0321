using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics3D;

/// <summary>
/// Puts an object under 3D physics: the colliders on it and on its children move with it. Units are metres,
/// kilograms and seconds. Bad values (non-positive mass, non-finite vectors) are logged and ignored.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    private bool _useGravity = true, _isKinematic, _autoCom = true, _detectCollisions = true;
    private Vector3 _com;
    private Vector3 _velocity, _angularVelocity;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _cdMode;
    private RigidbodyInterpolation _interpolation;

    internal JBody? Body;
    internal readonly List<Collider> Colliders = new();
    private bool _shapesDirty = true;
    internal int WrittenVersion = -1;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    internal float UnitMass = 1f;
    internal bool HasSolidShape;
    internal Vector3? PendingMovePosition;
    internal Quaternion? PendingMoveRotation;
    internal bool KinematicMoved;
    internal int Depth;
    // the bodies nested under this one in the hierarchy (their transforms move with it)
    internal readonly List<Rigidbody> ChildBodies = new();
    // the world's step bookkeeping: when it last listed this body, whether its shapes wait for a rebuild
    internal int ListedStamp = -1, PlacedStamp = -1;
    internal bool ShapesQueued, MoveQueued;
    internal int WheelCount;
    internal Vector3 StepStartVelocity, StepDv, StepDw;
    // The poses of the last two steps (a teleport sets both), for drawing between them.
    internal Vector3 PreviousPosition, CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    internal bool MovedByCode;

    private static PhysicsWorld3D? World => PhysicsWorld3D.Current;

    /// <summary>The shapes (or the mass they give) must be built again before the next step or query.</summary>
    internal bool ShapesDirty
    {
        get => _shapesDirty;
        set
        {
            _shapesDirty = value;
            if (value && Body is not null) World?.QueueShapes(this);
        }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Error($"mass {F(value)} ignored; mass must be positive"); return; }
            _mass = value;
            if (Body is not null) World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: velocity loses drag × dt of itself per second (0 = none).</summary>
    public float Drag { get => _drag; set { if (!CheckNonNegative(value, "drag")) return; _drag = value; ApplyDamping(Core.Time.FixedDeltaTime); } }
    public float AngularDrag { get => _angularDrag; set { if (!CheckNonNegative(value, "angular drag")) return; _angularDrag = value; ApplyDamping(Core.Time.FixedDeltaTime); } }

    /// <summary>Gives the body the share of its velocities the drags take away in a step of <paramref name="dt"/>.</summary>
    internal void ApplyDamping(float dt)
    {
        if (Body is null) return;
        float lin = _drag * dt, ang = _angularDrag * dt;
        Body.Damping = (Math.Clamp(lin / (1f + lin), 0f, 1f), Math.Clamp(ang / (1f + ang), 0f, 1f));
    }
    public float MaxAngularVelocity { get => _maxAngularVelocity; set { if (!CheckNonNegative(value, "max angular velocity")) return; _maxAngularVelocity = value; } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) World?.ApplyMotionType(this);
        }
    }

    /// <summary>When false the body's colliders collide with nothing (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            World?.DropContacts(null, this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body is not null) Body.AllowedMotion = ToAxes(_constraints);
        }
    }

    /// <summary>
    /// How the transform moves between physics steps. <c>Interpolate</c> draws it between the poses of the last two
    /// steps (a step behind, smooth at any frame rate and time scale); <c>Extrapolate</c> carries the last step's pose
    /// forward by the velocities; <c>None</c> shows each step's pose until the next. Cameras, trails and the UI read
    /// the transform and so see the drawn pose; <see cref="Position"/> and <see cref="Rotation"/> stay the physics pose.
    /// </summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (!Enum.IsDefined(value)) { Error($"interpolation {(int)value} ignored"); return; }
            _interpolation = value;
            if (Body is not null) World?.InterpolationChanged(this);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _cdMode;
        set { _cdMode = value; if (Body is not null) Body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Centre of mass in the object's local frame (metres, unscaled). Setting it turns the automatic centre off.</summary>
    public Vector3 CenterOfMass
    {
        get { World?.EnsureShapes(this); return _com; }
        set
        {
            if (!value.IsFiniteVector("centre of mass", this)) return;
            _autoCom = false;
            SetComInternal(value);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _autoCom = true;
        ShapesDirty = true;
        World?.EnsureShapes(this);
    }

    internal bool AutoCenterOfMass => _autoCom;
    internal void SetComInternalRaw(Vector3 com) => _com = com;
    internal Vector3 ComLocal => _com;

    internal void SetComInternal(Vector3 com)
    {
        if (Body is null) { _com = com; ShapesDirty = true; return; }
        var pose = Pose; // the body's position holds the centre it has now, built or not
        _com = com;
        ShapesDirty = true;
        World?.EnsureShapes(this);
        Body.Position = (pose.position + Vector3.Transform(_com, pose.rotation)).ToJ();
    }

    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position.ToN() : Transform.TransformPoint(_com);

    /// <summary>Velocity in m/s. A kinematic body has none of its own: it moves by its pose (<see cref="MovePosition"/>).</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity.ToN() ?? _velocity;
        set
        {
            if (!value.IsFiniteVector("velocity", this) || !TakesVelocity(value, "velocity")) return;
            _velocity = value;
            if (Body is not null) { Body.Velocity = value.ToJ(); WakeBody(); }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToN() ?? _angularVelocity;
        set
        {
            if (!value.IsFiniteVector("angular velocity", this) || !TakesVelocity(value, "angular velocity")) return;
            _angularVelocity = value;
            if (Body is not null) { Body.AngularVelocity = value.ToJ(); WakeBody(); }
        }
    }

    /// <summary>The body's position (its transform's origin); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body is null || Transform.Version != WrittenVersion ? Transform.Position : Pose.position;
        set
        {
            if (!value.IsFiniteVector("position", this)) return;
            // The rotation stays the physics one (the transform may show an interpolated pose).
            Transform.SetPositionAndRotation(value, Rotation);
            World?.SyncBodyFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null || Transform.Version != WrittenVersion ? Transform.Rotation : Pose.rotation;
        set
        {
            if (!value.IsFinite()) { Error("non-finite rotation ignored" + NonFiniteOrigin.Describe(this)); return; }
            Transform.SetPositionAndRotation(Position, value);
            World?.SyncBodyFromTransform(this);
        }
    }

    internal (Vector3 position, Quaternion rotation) Pose
    {
        get
        {
            var q = Body!.Orientation.ToN();
            return (Body.Position.ToN() - Vector3.Transform(_com, q), q);
        }
    }

    /// <summary>Moves a kinematic body to a pose over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFiniteVector("move position", this)) return;
        if (!_isKinematic || Body is null) { Position = position; return; }
        PendingMovePosition = position;
        World?.QueueKinematicMove(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite()) { Error("non-finite move rotation ignored" + NonFiniteOrigin.Describe(this)); return; }
        if (!_isKinematic || Body is null) { Rotation = rotation; return; }
        PendingMoveRotation = Quaternion.Normalize(rotation);
        World?.QueueKinematicMove(this);
    }

    public bool IsSleeping() => Body is not null && !Body.IsActive && !WakeRequested;
    public void Sleep() { if (Body is not null && !_isKinematic) Body.SetActivationState(false); }
    public void WakeUp() => WakeBody();
    private void WakeBody()
    {
        if (Body is null || Body.IsActive) return;
        Body.SetActivationState(true);
        if (WakeRequested) return;
        WakeRequested = true;
        World?.Woken(this);
    }

    internal bool WakeRequested;
    internal Vector3 PendingForce, PendingTorque;

    /// <summary>Continuous forces act in the coming step (the engine's own force would wait one step more).</summary>
    private void QueueForce(Vector3 force, Vector3? at)
    {
        PendingForce += force;
        if (at is { } p) PendingTorque += Vector3.Cross(p - Body!.Position.ToN(), force);
        WakeBody();
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFiniteVector("force", this) || Body is null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: QueueForce(force, null); break;
            case ForceMode.Acceleration: QueueForce(force * _mass, null); break;
            case ForceMode.Impulse: Body.Velocity += (force / _mass).ToJ(); WakeBody(); break;
            case ForceMode.VelocityChange: Body.Velocity += force.ToJ(); WakeBody(); break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFiniteVector("force", this)) return;
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFiniteVector("torque", this) || Body is null || _isKinematic) return;
        float dt = Core.Time.FixedDeltaTime;
        var t = torque.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque; WakeBody(); break;
            case ForceMode.Acceleration:
                Body.AngularVelocity += t * dt; WakeBody(); break;
            case ForceMode.Impulse:
                Body.AngularVelocity += JVector.Transform(t, Body.Data.InverseInertiaWorld); WakeBody(); break;
            case ForceMode.VelocityChange:
                Body.AngularVelocity += t; WakeBody(); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFiniteVector("torque", this)) return;
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFiniteVector("force", this) || !position.IsFiniteVector("force position", this) || Body is null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: QueueForce(force, position); break;
            case ForceMode.Acceleration: QueueForce(force * _mass, position); break;
            case ForceMode.Impulse: Body.ApplyImpulse(force.ToJ(), position.ToJ()); WakeBody(); break;
            case ForceMode.VelocityChange: Body.ApplyImpulse((force * _mass).ToJ(), position.ToJ()); WakeBody(); break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with a strength falling linearly to zero at
    /// <paramref name="explosionRadius"/> (0 radius: no fall-off). The upwards modifier lowers the explosion centre,
    /// lifting the body more.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!explosionForce.IsFiniteValue("explosion force", this) || !explosionPosition.IsFiniteVector("explosion position", this)
            || !explosionRadius.IsFiniteValue("explosion radius", this) || !upwardsModifier.IsFiniteValue("upwards modifier", this)) return;
        if (Body is null || _isKinematic) return;
        World?.EnsureShapes(this);
        var centre = WorldCenterOfMass;
        var origin = explosionPosition - Vec3.Up * upwardsModifier;
        // Distance is measured to the body's nearest surface point when it has colliders.
        var nearest = centre;
        float best = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.Distance(p, explosionPosition);
            if (d < best) { best = d; nearest = p; }
        }
        float dist = Vector3.Distance(nearest, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = centre - origin;
        dir = dir.LengthSquared() < 1E-10f ? Vec3.Up : Vector3.Normalize(dir);
        AddForceAtPosition(dir * explosionForce * scale, nearest, mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null) return Vector3.Zero;
        return Body.Velocity.ToN() + Vector3.Cross(Body.AngularVelocity.ToN(), worldPoint - Body.Position.ToN());
    }

    /// <summary>The pose a renderer should draw this frame, by <see cref="Interpolation"/>: the transform's pose, a blend of
    /// the last two steps, or the last step carried forward by the velocities.</summary>
    public (Vector3 position, Quaternion rotation) GetDrawPose() => GetDrawPose(Core.Time.FixedStepFraction);

    /// <summary>The pose a renderer should draw at <paramref name="alpha"/> (0..1) of the way from the last step to the next.</summary>
    public (Vector3 position, Quaternion rotation) GetDrawPose(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        switch (_interpolation)
        {
            case RigidbodyInterpolation.Interpolate:
                return (Vector3.Lerp(PreviousPosition, CurrentPosition, alpha), Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha));
            case RigidbodyInterpolation.Extrapolate:
                float ahead = alpha * Core.Time.FixedDeltaTime;
                var w = AngularVelocity;
                float turn = w.Length() * ahead;
                var rotation = turn > 1E-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), turn) * CurrentRotation) : CurrentRotation;
                return (CurrentPosition + GetPointVelocity(CurrentPosition) * ahead, rotation);
            default:
                return (Transform.Position, Transform.Rotation);
        }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld3D.Get().AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld3D.Current?.RemoveBody(this);
    internal override void Released() => PhysicsWorld3D.Current?.RemoveBody(this);

    internal void MarkMassDirty() => ShapesDirty = true;

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotation) == 0) return v;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        return v;
    }

    internal void ApplyStoredState(JBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = ToAxes(_constraints);
        b.EnableCcd = _cdMode != CollisionDetectionMode.Discrete;
        if (!_isKinematic)
        {
            b.Velocity = _velocity.ToJ();
            b.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void StoreState()
    {
        if (Body is null) return;
        _velocity = Body.Velocity.ToN();
        _angularVelocity = Body.AngularVelocity.ToN();
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>A kinematic body takes only a zero velocity (which it has anyway).</summary>
    private bool TakesVelocity(Vector3 v, string what)
    {
        if (!_isKinematic || v == Vector3.Zero) return true;
        Error($"{what} {v} ignored: a kinematic body moves only when its pose is set or by MovePosition and MoveRotation");
        return false;
    }

    private bool CheckNonNegative(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Error($"{what} {F(v)} ignored; it must be zero or more");
        return false;
    }

    private void Error(string message) => EngineLog.Error($"Rigidbody on '{(this.IsAttachedSafe() ? SceneObject.Name : "?")}': {message}");
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
