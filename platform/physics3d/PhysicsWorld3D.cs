using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics3D;

/// <summary>
/// The 3D physics world, created on the first body or collider. Each fixed step it moves bodies whose transforms
/// code changed, adds wheel and spring forces, steps the Jitter world single-threaded (deterministic for a seed),
/// writes the new poses back to the transforms and then sends collision, trigger and joint-break callbacks. A step
/// costs what is awake: sleeping bodies, their contacts and unmoved transforms are not looked at.
/// </summary>
public sealed partial class PhysicsWorld3D : IEngineModule
{
    internal const int Substeps = 2;

    private static PhysicsWorld3D? _current;
    private World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly HashSet<(int, int)> _jointIgnores = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private bool _bodyOrderDirty;
    // Bodies nest in the hierarchy: writing a body's pose moves the bodies under it, which are then put back.
    private bool _nested;
    // The step's bodies: those it moves (awake, woken, kinematic ones told to move), those given forces in it, those
    // that fell asleep in the last step, and those woken or told to move since the last step.
    private readonly List<Rigidbody> _moving = new();
    private readonly List<Rigidbody> _forced = new();
    private List<Rigidbody> _slept = new(), _justSlept = new();
    private readonly List<Rigidbody> _woken = new();
    private readonly List<Rigidbody> _kinematicMoves = new();
    private readonly List<Rigidbody> _kinematic = new();
    private readonly List<Rigidbody> _written = new();
    private int _stamp;
    private float _dampingStep;

    public PhysicsWorld3D()
    {
        _world = CreateWorld();
        _current = this;
    }

    /// <summary>The world of the running engine, if any body or collider made one.</summary>
    internal static PhysicsWorld3D? Current => _current;

    internal static PhysicsWorld3D Get() => _current ?? Runtime.GetOrAddModule<PhysicsWorld3D>();

    /// <summary>Runs before the modules that draw or lay out.</summary>
    public int Order => -100;

    /// <summary>Number of rigid bodies in the world (diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    private World CreateWorld()
    {
        var w = new World();
        w.Gravity = JVector.Zero; // applied with the other forces, see Step
        w.SubstepCount = Substeps;
        w.SolverIterations = (6, 2);
        w.BroadPhaseFilter = new BroadFilter(this);
        w.NarrowPhaseFilter = new NarrowFilter(this);
        w.PreSubStep += ApplyStepForces;
        // Contacts solved in creation order: the same seed gives the same run in every process.
        w.SolveMode = Jitter2.SolveMode.Deterministic;
        return w;
    }

    private void ApplyStepForces(Jitter2.TimeStep step)
    {
        float share = 1f / step.SubstepCount;
        foreach (var rb in _forced)
        {
            if (rb.Body is not { } b) continue;
            // Written to the raw state: the property setters would also keep bodies from falling asleep.
            ref var d = ref b.Data;
            d.Velocity += (rb.StepDv * share).ToJ();
            d.AngularVelocity += (rb.StepDw * share).ToJ();
        }
    }

    public void Reset()
    {
        _world.Dispose();
        _bodies.Clear();
        _colliders.Clear();
        _wheels.Clear();
        _joints.Clear();
        _shapeOwners.Clear();
        _jointIgnores.Clear();
        _pairs.Clear();
        _triggerPairs.Clear();
        _triggerSeen.Clear();
        _moving.Clear();
        _forced.Clear();
        _slept.Clear();
        _justSlept.Clear();
        _woken.Clear();
        _kinematicMoves.Clear();
        _kinematic.Clear();
        _written.Clear();
        _interpolated.Clear();
        _shown.Clear();
        _moved.Clear();
        _shapesPending.Clear();
        _teleports.Clear();
        _staticPending.Clear();
        _collisionListeners.Clear();
        _speedDependent.Clear();
        if (_current == this) _current = null;
    }

    internal void ApplyGravity()
    {
        foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
    }

    internal void FiltersChanged()
    {
        // Drop contacts that are now filtered out and wake bodies so their pairs are tested again.
        DropContactsWhere((a, b) => !PairAllowed(a, b));
        foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
    }

    /// <summary>
    /// Drops the contacts of a collider (or of every collider of a body) whose way of touching changed, and wakes what
    /// they held: they are found again, or not, in the next step.
    /// </summary>
    internal void DropContacts(Collider? collider, Rigidbody? body)
    {
        DropContactsWhere((a, b) => a == collider || b == collider || (body is not null && (a.Owner == body || b.Owner == body)));
        if (collider is not null) HostOf(collider)?.SetActivationState(true);
        body?.Body?.SetActivationState(true);
    }

    private void DropContactsWhere(Func<Collider, Collider, bool> drop)
    {
        var found = new List<(ulong, ulong)>();
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var key = contacts[i].Key;
            if (OwnerOf(key.Key1) is { } a && OwnerOf(key.Key2) is { } b && drop(a, b)) found.Add((key.Key1, key.Key2));
        }
        foreach (var (k1, k2) in found)
        {
            if (!_world.GetArbiter(k1, k2, out var arbiter)) continue;
            // A body resting on what goes away must feel it go.
            if (arbiter.Body1.MotionType == MotionType.Dynamic) arbiter.Body1.SetActivationState(true);
            if (arbiter.Body2.MotionType == MotionType.Dynamic) arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }
    }

    /// <summary>Drops the contacts of one collider pair that may no longer touch and wakes its bodies.</summary>
    internal void PairFilterChanged(Collider a, Collider b)
    {
        if (PairAllowed(a, b))
        {
            // Sleeping bodies test their pairs again only once awake.
            HostOf(a)?.SetActivationState(true);
            HostOf(b)?.SetActivationState(true);
            return;
        }
        foreach (var sa in a.Shapes)
        foreach (var sb in b.Shapes)
        {
            ulong k1 = Math.Min(sa.ShapeId, sb.ShapeId), k2 = Math.Max(sa.ShapeId, sb.ShapeId);
            if (_world.GetArbiter(k1, k2, out var arbiter)) _world.Remove(arbiter);
        }
        HostOf(a)?.SetActivationState(true);
        HostOf(b)?.SetActivationState(true);
    }

    /// <summary>Whether two colliders may touch: different bodies that collide, layers that collide, no ignore.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a == b) return false;
        var ra = a.Owner;
        var rb = b.Owner;
        if (ra is not null)
        {
            if (ra == rb || !ra.DetectCollisions) return false;
        }
        if (rb is not null)
        {
            if (!rb.DetectCollisions) return false;
            if (ra is not null && IgnoredByJoint(ra, rb)) return false;
        }
        return Physics.ShouldCollide(a, b);
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        rb.Body = b;
        rb.ApplyDamping(Time.FixedDeltaTime);
        rb.ShapesDirty = true;
        rb.WrittenVersion = -1;
        rb.WakeRequested = rb.MoveQueued = false;
        ApplyMotionType(rb);
        rb.ApplyStoredState(b);
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        Watch(rb.Transform).Body = rb;
        if (rb.Interpolation != RigidbodyInterpolation.None) _interpolated.Add(rb);
        // Colliders already present under this body now belong to it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.Registered) Reattach(c);
        SyncBodyFromTransform(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.StoreState();
        var b = rb.Body;
        foreach (var j in _joints.ToArray())
            if (j.Body == rb || j.ConnectedBody == rb) DropJointConstraints(j);
        foreach (var c in rb.Colliders.ToArray()) DetachShapes(c);
        rb.Colliders.Clear();
        _world.Remove(b);
        rb.Body = null;
        _bodies.Remove(rb);
        _bodyOrderDirty = true;
        _kinematic.Remove(rb);
        _interpolated.Remove(rb);
        Unwatch(rb.Transform, rb, null);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.Registered && !c.IsDestroyed) Reattach(c);
        foreach (var j in _joints) j.NeedsBuild = true;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _kinematic.Remove(rb);
        if (rb.IsKinematic)
        {
            _kinematic.Add(rb);
            // A kinematic body keeps no velocity of its own: it would drift on with it.
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
        }
        if (!rb.IsKinematic) ApplyMass(rb);
        // A mesh collider is a hull on a moving body and triangles on a kinematic one.
        rb.ShapesDirty = true;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.Body is null) return;
        EnsureShapes(rb);
        rb.Body.SetActivationState(true);
        if (rb.Body.MotionType != MotionType.Dynamic) return;
        var inertia = JSymmetricMatrix.Multiply(rb.UnitInertia, rb.Mass / rb.UnitMass);
        try { rb.Body.SetMassInertia(inertia, rb.Mass); }
        catch (ArgumentException) { rb.Body.SetMassInertia(rb.Mass); }
    }

    /// <summary>Rebuilds the shapes of a body when its colliders or centre of mass changed.</summary>
    internal void EnsureShapes(Rigidbody rb)
    {
        if (!rb.ShapesDirty || rb.Body is null) return;
        rb.ShapesDirty = false;
        var b = rb.Body;
        foreach (var c in rb.Colliders) RemoveShapesOf(c, b);

        // Each convex collider's shape is made once per rebuild (a bad size is reported once).
        var local = new Dictionary<Collider, (RigidBodyShape? shape, Vector3 offset)>();
        foreach (var c in rb.Colliders)
        {
            UpdateRelativePose(c, rb);
            if (c.HasShape && !c.IsTriangleMesh) local[c] = (c.CreateLocalShape(c.BuiltScale, out var o), o);
        }
        if (rb.AutoCenterOfMass)
        {
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger || !local.TryGetValue(c, out var made) || made.shape is not { } s) continue;
                var off = made.offset;
                var placed = new TransformedShape(s, (c.RelPosition + Vector3.Transform(off, c.RelRotation)).ToJ(), c.RelRotation.ToJMatrix());
                placed.CalculateMassInertia(out _, out var com, out float m);
                if (m > 0f && float.IsFinite(m)) { sum += com.ToN() * m; total += m; }
            }
            var auto = total > 0f ? sum / total : Vector3.Zero;
            var pose = rb.Transform;
            var oldCom = rb.ComLocal;
            rb.SetComInternalRaw(auto);
            if (oldCom != auto) b.Position = (pose.Position + Vector3.Transform(auto, pose.Rotation)).ToJ();
        }

        var com0 = rb.ComLocal;
        var inertiaSum = JSymmetricMatrix.Zero;
        float massSum = 0f;
        foreach (var c in rb.Colliders)
        {
            if (!c.HasShape) continue;
            BuildShapes(c, c.RelPosition, c.RelRotation, com0, c.BuiltScale, local.TryGetValue(c, out var pre) ? pre : null);
            foreach (var s in c.Shapes)
            {
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out var I, out _, out float m);
                if (m > 0f && float.IsFinite(m))
                {
                    inertiaSum = JSymmetricMatrix.Add(inertiaSum, I);
                    massSum += m;
                }
            }
        }
        rb.HasSolidShape = massSum > 0f;
        if (massSum > 0f && inertiaSum.Determinant() > 1E-12f)
        {
            rb.UnitInertia = inertiaSum;
            rb.UnitMass = massSum;
        }
        else
        {
            rb.UnitInertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
            rb.UnitMass = 1f;
        }
        if (b.MotionType == MotionType.Dynamic)
        {
            var inertia = JSymmetricMatrix.Multiply(rb.UnitInertia, rb.Mass / rb.UnitMass);
            try { b.SetMassInertia(inertia, rb.Mass); }
            catch (ArgumentException) { b.SetMassInertia(rb.Mass); }
        }
    }

    private void UpdateRelativePose(Collider c, Rigidbody rb)
    {
        var ct = c.Transform;
        var bt = rb.Transform;
        c.BuiltScale = ct.LossyScale;
        if (ct == bt)
        {
            c.RelPosition = Vector3.Zero;
            c.RelRotation = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(bt.Rotation);
            c.RelPosition = Vector3.Transform(ct.Position - bt.Position, inv);
            c.RelRotation = Quaternion.Normalize(inv * ct.Rotation);
        }
        c.PoseVersion = ct.Version;
    }

    private void BuildShapes(Collider c, Vector3 relPos, Quaternion relRot, Vector3 comShift, Vector3 scale, (RigidBodyShape? shape, Vector3 offset)? made = null)
    {
        c.Shapes.Clear();
        if (!c.HasShape) return;
        if (c.IsTriangleMesh)
        {
            c.CreateTriangles(scale, relPos, relRot, comShift, c.Shapes);
            return;
        }
        RigidBodyShape? s;
        Vector3 off;
        if (made is { } m) (s, off) = m;
        else s = c.CreateLocalShape(scale, out off);
        if (s is null) return;
        c.BuiltOffset = off;
        var translation = relPos + Vector3.Transform(off, relRot) - comShift;
        c.Shapes.Add(new OwnedShape(c, s, translation.ToJ(), relRot.ToJMatrix()));
    }

    private void RemoveShapesOf(Collider c, JBody host)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody == host) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c is WheelCollider w)
        {
            _wheels.Add(w);
            w.BumpHeld = false;
        }
        else
        {
            _colliders.Add(c);
            Watch(c.Transform).Colliders.Add(c);
            SurfaceAdded(c);
        }
        _listenersDirty = true;
        Attach(c, FindOwner(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        DetachShapes(c);
        c.Registered = false;
        if (c is WheelCollider w)
        {
            ReleaseBumpStop(w);
            _wheels.Remove(w);
        }
        else
        {
            _colliders.Remove(c);
            Unwatch(c.Transform, null, c);
            SurfaceRemoved(c);
        }
        _listenersDirty = true;
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered) return;
        DetachShapes(c);
        Attach(c, FindOwner(c));
    }

    private void Reattach(Collider c)
    {
        var owner = FindOwner(c);
        if (owner == c.Owner && (owner is not null || c.StaticBody is not null || c.StaticPending || !c.HasShape)) return;
        DetachShapes(c);
        Attach(c, owner);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is { Body: not null, IsDestroyed: false }) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.Owner = owner;
        _listenersDirty = true;
        if (owner is not null)
        {
            if (!owner.Colliders.Contains(c)) owner.Colliders.Add(c);
            if (c.HasShape) owner.ShapesDirty = true; // a wheel gives the body no shape and no mass
            return;
        }
        if (!c.HasShape) return;
        if (!BodyComing(c))
        {
            BuildStatic(c);
            return;
        }
        // The body above it is about to join (its object is being activated): it takes the collider then, without
        // a static stand-in made and dropped. Should it not, the collider is made static at the next pose sync.
        c.StaticPending = true;
        _staticPending.Add(c);
    }

    /// <summary>Whether an enabled body on the collider's object or above it has not joined the world yet.</summary>
    private static bool BodyComing(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { Enabled: true, Body: null } rb && rb.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        c.BuiltScale = t.LossyScale;
        c.PoseVersion = t.Version;
        BuildShapes(c, Vector3.Zero, Quaternion.Identity, Vector3.Zero, c.BuiltScale);
        if (c.Shapes.Count == 0) return;
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        foreach (var s in c.Shapes)
        {
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.StaticBody = b;
    }

    private void DetachShapes(Collider c)
    {
        c.StaticPending = false;
        if (c.StaticBody is { } sb)
        {
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
            _world.Remove(sb);
            c.StaticBody = null;
            c.Shapes.Clear();
        }
        else if (c.Owner is { } owner)
        {
            if (owner.Body is not null) RemoveShapesOf(c, owner.Body);
            owner.Colliders.Remove(c);
            if (c.HasShape) owner.ShapesDirty = true;
        }
        c.Shapes.Clear();
        c.Owner = null;
    }

    // ---- the step ----

    void IEngineModule.PhysicsStep(float step) => Step(step);

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SortBodies();
        SyncPoses();
        BuildJoints();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var rb in _bodies) rb.ApplyDamping(dt);
        }

        // The bodies this step moves: those awake, those woken since the last step and kinematic ones told to move.
        _stamp++;
        _moving.Clear();
        foreach (var jb in _world.RigidBodies.Active)
            if (jb.Tag is Rigidbody awake) List(awake);
        ListWoken();
        foreach (var rb in _kinematicMoves)
        {
            rb.MoveQueued = false;
            List(rb);
        }
        _kinematicMoves.Clear();
        // Those asleep since the last step started this one at rest.
        foreach (var rb in _slept)
            if (rb.ListedStamp != _stamp) rb.StepStartVelocity = Vector3.Zero;
        foreach (var rb in _moving)
        {
            var b = rb.Body!;
            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, b, dt);
                continue;
            }
            var w = b.AngularVelocity.ToN();
            float max = rb.MaxAngularVelocity;
            if (w.LengthSquared() > max * max) b.AngularVelocity = (Vector3.Normalize(w) * max).ToJ();
        }

        ShareSprungMass();
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i].IsActiveAndEnabled) _wheels[i].Simulate(this, dt);
        foreach (var j in _joints)
            if (!j.Broken && j.Parts.Count + (j is SpringJoint ? 1 : 0) > 0) j.PreStep(dt);
        ListWoken(); // by the wheels' and springs' forces: they take them in this step

        var gravity = Physics.Gravity;
        _forced.Clear();
        foreach (var rb in _moving)
        {
            var b = rb.Body!;
            // Gravity and continuous forces act within this step, spread over its substeps (Jitter's own forces
            // would lag a step behind impulses). A body woken since the last step is integrated from this one on.
            rb.StepDv = rb.StepDw = Vector3.Zero;
            if (b.MotionType == MotionType.Dynamic)
            {
                if (rb.UseGravity) rb.StepDv = rb.MaskLinear(gravity * dt);
                if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
                {
                    rb.StepDv += rb.MaskLinear(rb.PendingForce * (dt / rb.Mass));
                    rb.StepDw = rb.MaskAngular(JVector.Transform((rb.PendingTorque * dt).ToJ(), b.Data.InverseInertiaWorld).ToN());
                }
                if (rb.StepDv != Vector3.Zero || rb.StepDw != Vector3.Zero) _forced.Add(rb);
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            rb.StepStartVelocity = b.Velocity.ToN();
        }
        _triggerSeen.Clear();
        _world.Step(dt, false);
        ProjectJoints();

        _justSlept.Clear();
        foreach (var rb in _moving)
        {
            rb.WakeRequested = false;
            if (rb.KinematicMoved && rb.Body is { } kb)
            {
                kb.Velocity = JVector.Zero;
                kb.AngularVelocity = JVector.Zero;
            }
            if (rb.Body is not { IsActive: false } sleeper) continue;
            _justSlept.Add(rb);
            if (sleeper.MotionType != MotionType.Dynamic) continue;
            // A body falls asleep at rest: drop the last step's gravity so it wakes without a jolt.
            ref var d = ref sleeper.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
        WriteBack();
        (_slept, _justSlept) = (_justSlept, _slept);
        // Cleared only now: placing the transforms tells a kinematic body moved by the step from one riding along.
        foreach (var rb in _moving) rb.KinematicMoved = false;
        CheckJointBreaks(dt);
        DispatchContacts();
    }

    private void List(Rigidbody rb)
    {
        if (rb.ListedStamp == _stamp || rb.Body is null) return;
        rb.ListedStamp = _stamp;
        _moving.Add(rb);
    }

    private void ListWoken()
    {
        foreach (var rb in _woken)
            if (rb.WakeRequested) List(rb);
        _woken.Clear();
    }

    /// <summary>A body was woken by code: it takes its forces from the coming step on.</summary>
    internal void Woken(Rigidbody rb) => _woken.Add(rb);

    /// <summary>A kinematic body was told to move over the coming step.</summary>
    internal void QueueKinematicMove(Rigidbody rb)
    {
        if (rb.MoveQueued) return;
        rb.MoveQueued = true;
        _kinematicMoves.Add(rb);
    }

    private static void PrepareKinematic(Rigidbody rb, JBody b, float dt)
    {
        if (rb.PendingMovePosition is null && rb.PendingMoveRotation is null) return;
        var pos = b.Position.ToN();
        var rot = b.Orientation.ToN();
        if (rb.PendingMovePosition is { } target)
        {
            var targetCom = target + Vector3.Transform(rb.ComLocal, rb.PendingMoveRotation ?? rot);
            b.Velocity = ((targetCom - pos) / dt).ToJ();
        }
        if (rb.PendingMoveRotation is { } q)
        {
            var delta = Quaternion.Normalize(q * Quaternion.Inverse(rot));
            if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            var axis = s < 1E-6f ? Vector3.Zero : new Vector3(delta.X, delta.Y, delta.Z) / s;
            b.AngularVelocity = (axis * (angle / dt)).ToJ();
        }
        rb.PendingMovePosition = null;
        rb.PendingMoveRotation = null;
        rb.KinematicMoved = true;
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        j.NeedsBuild = true;
    }

    internal void RemoveJoint(Joint j)
    {
        DropJointConstraints(j);
        _joints.Remove(j);
    }

    private void DropJointConstraints(Joint j)
    {
        if (j.ProjectsOntoAnchor) _projectionOrderDirty = true;
        foreach (var c in j.Parts)
        {
            if (!c.IsValid) continue;
            // A body held still by a joint may be asleep: it must feel the joint go.
            if (c.Body1.MotionType == MotionType.Dynamic) c.Body1.SetActivationState(true);
            if (c.Body2.MotionType == MotionType.Dynamic) c.Body2.SetActivationState(true);
            _world.Remove(c);
        }
        j.Parts.Clear();
        j.Forget();
        if (j.IgnoreKey is { } key) _jointIgnores.Remove(key);
        j.IgnoreKey = null;
        j.NeedsBuild = true;
    }

    private void BuildJoints()
    {
        foreach (var j in _joints)
        {
            if (!j.NeedsBuild || j.Broken) continue;
            DropJointConstraints(j);
            var own = j.SceneObject.GetComponent<Rigidbody>();
            if (own?.Body is null) continue;
            var other = j.ConnectedBody;
            if (other is not null && (other.Body is null || other.IsDestroyed)) continue;
            if (other == own)
            {
                EngineLog.Error($"{j.GetType().Name} on '{j.SceneObject.Name}': a joint cannot connect a body to itself");
                j.NeedsBuild = false;
                continue;
            }
            j.NeedsBuild = false;
            j.Body = own;
            if (j.ProjectsOntoAnchor) _projectionOrderDirty = true;
            j.ConfigureConnectedAnchor();
            EnsureShapes(own);
            if (other is not null) EnsureShapes(other);
            try
            {
                j.Build(_world, own.Body, other?.Body ?? _world.NullBody, j.WorldAnchor, j.WorldAxis);
                j.PlaceConnectedAnchor();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                EngineLog.Error($"{j.GetType().Name} on '{j.SceneObject.Name}': {e.Message}");
                continue;
            }
            if (!j.EnableCollision && other is not null)
            {
                var key = own.InstanceId < other.InstanceId ? (own.InstanceId, other.InstanceId) : (other.InstanceId, own.InstanceId);
                _jointIgnores.Add(key);
                j.IgnoreKey = key;
            }
        }
    }

    private void CheckJointBreaks(float dt)
    {
        List<Joint>? broken = null;
        float sub = dt / Substeps;
        foreach (var j in _joints)
        {
            if (j.Broken || (j.Parts.Count == 0 && j is not SpringJoint) || j.Body is null) continue;
            var (force, torque) = j.MeasureLoads(sub);
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            float f = force.Length(), t = torque.Length();
            if (f > j.BreakForce || t > j.BreakTorque)
            {
                j.Broken = true;
                (broken ??= new()).Add(j);
                j.BrokenAt = f > j.BreakForce ? f : t;
            }
        }
        if (broken is null) return;
        foreach (var j in broken)
        {
            DropJointConstraints(j);
            j.NeedsBuild = false;
            foreach (var comp in j.SceneObject.Components.ToArray())
                if (comp.IsActiveAndEnabled) Call(comp, c => c.OnJointBreak(j.BrokenAt), "OnJointBreak");
            SceneObject.Destroy(j);
        }
    }

    internal bool IgnoredByJoint(Rigidbody a, Rigidbody b)
    {
        if (_jointIgnores.Count == 0) return false;
        var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
        return _jointIgnores.Contains(key);
    }

    internal static void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c}"); }
    }

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) => (proxy as IOwnedShape)?.Owner;
    internal Collider? OwnerOf(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);
}
