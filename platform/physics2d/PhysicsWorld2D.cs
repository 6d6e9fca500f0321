using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Platform.Physics2D;

/// <summary>
/// The 2D physics world, an engine module created on first use. Each physics step it moves bodies whose transforms
/// were changed by code, applies constant forces and scaled gravity, steps the solver (in sub-steps when bodies move
/// faster than the solver's per-step limits allow), writes the poses back into the transforms, breaks overloaded
/// joints, and then raises the joint-break, collision and trigger callbacks.
/// </summary>
public sealed class PhysicsWorld2D : IEngineModule
{
    /// <summary>Most solver sub-steps per physics step.</summary>
    public const int MaxSubSteps = 8;

    private enum Kind { Enter, Stay, Exit }

    [Flags]
    private enum Callback
    {
        None = 0,
        CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4,
        TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
        JointBreak = 64,
    }

    private static readonly Dictionary<Type, Callback> CallbackCache = new();

    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Rigidbody2D> _ordered = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private readonly List<Joint2D> _broken = new();
    private readonly List<ConstantForce2D> _forces = new();
    private readonly HashSet<long> _ignored = new();
    private readonly Dictionary<long, ContactPair> _solidPairs = new();
    private readonly Dictionary<long, ContactPair> _triggerPairs = new();
    private readonly List<ContactPair> _active = new();
    private readonly List<ContactPair> _nextActive = new();
    private readonly List<ContactPair> _touchedNow = new();
    private readonly List<ContactPair> _began = new();
    private readonly List<(ContactPair pair, Kind kind)> _events = new();
    private readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> _shapes = new();
    private readonly List<Component> _receivers = new();
    private SolverIterations _iterations;
    private Body? _anchor;
    private int _step;
    private bool _dead;

    // ray and trigger query state (kept in fields so that the solver callbacks need no allocation)
    private readonly RayCastReportFixtureDelegate _rayClosest;
    private readonly RayCastReportFixtureDelegate _rayAll;
    private readonly QueryReportFixtureDelegate _triggerQuery;
    private int _rayMask;
    private float _rayLength;
    private RaycastHit2D _rayHit;
    private float _rayBest;
    private readonly List<RaycastHit2D> _rayHits = new();
    private Collider2D? _qCollider;
    private Fixture? _qFixture;
    private int _qChild;
    private ATransform _qTransform;

    public PhysicsWorld2D()
    {
        _world = new World(P2.A(Physics2D.Gravity));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.ContactFilter = Filter;
        _iterations = new SolverIterations
        {
            VelocityIterations = Settings.VelocityIterations,
            PositionIterations = Settings.PositionIterations,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
            TOIPositionIterations = Settings.TOIPositionIterations,
            AutoClearForces = false,
        };
        _rayClosest = RayClosest;
        _rayAll = RayAll;
        _triggerQuery = TriggerCandidate;
    }

    /// <summary>The world of the running engine (created on first use).</summary>
    public static PhysicsWorld2D Current => Runtime.GetOrAddModule<PhysicsWorld2D>();

    /// <summary>Solver sub-steps used by the last physics step.</summary>
    public int SubStepsLastStep { get; private set; } = 1;

    public int StepCount => _step;
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    public int JointCount => _joints.Count;

    /// <summary>Inverse length of the last solver sub-step (turns stored impulses into forces).</summary>
    internal float LastInverseStep { get; private set; } = 50f;

    void IEngineModule.PhysicsStep(float step) => Step(step);

    void IEngineModule.Reset()
    {
        _dead = true;
        foreach (var rb in _bodies) rb.ResetHandle();
        foreach (var c in _colliders)
        {
            c.Fixtures.Clear();
            c.Pairs.Clear();
            c.OwnBody = null;
            c.Attached = null;
            c.InWorld = false;
        }
        foreach (var j in _joints) j.Joint = null;
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _forces.Clear();
        _solidPairs.Clear();
        _triggerPairs.Clear();
        _active.Clear();
        _world.Clear();
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (_dead || (rb.World == this && rb.Body is not null)) return;
        rb.World = this;
        var t = rb.Transform;
        var body = _world.CreateBody(P2.A(t.Position), P2.ZAngle(t.Rotation), Rigidbody2D.ToSolver(rb.BodyType));
        rb.Configure(body);
        rb.LastPosition = body.Position;
        rb.LastAngle = body.Rotation;
        rb.SyncedVersion = t.Version;
        _bodies.Add(rb);
        foreach (var c in rb.GetComponentsInChildren<Collider2D>())
            if (c.InWorld && c.World == this && FindBody(c) != c.Attached) Attach(c);
        rb.ApplyMass();
        foreach (var j in _joints)
            if (j.Joint is null) TryBuildJoint(j);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (_dead || rb.World != this || rb.Body is null) return;
        var body = rb.Body;
        foreach (var j in _joints)
            if (j.Joint is not null && (j.Joint.BodyA == body || j.Joint.BodyB == body)) DropJoint(j);
        var colliders = rb.Attached.ToArray();
        foreach (var c in colliders) c.Fixtures.Clear();
        _world.Remove(body);
        _bodies.Remove(rb);
        rb.ResetHandle();
        rb.World = this;
        bool subtreeGoing = rb.SceneObject.IsDestroyed || !rb.SceneObject.ActiveInHierarchy;
        foreach (var c in colliders)
        {
            c.Attached = null;
            if (!subtreeGoing) Attach(c);
        }
    }

    /// <summary>Moves the body to its transform's pose (after code moved the transform).</summary>
    internal void PullFromTransform(Rigidbody2D rb)
    {
        var b = rb.Body;
        if (b is null || _dead) return;
        var t = rb.Transform;
        var p = P2.A(t.Position);
        float a = P2.ZAngle(t.Rotation);
        // keep the body's unwrapped angle when the transform shows the same orientation
        float diff = MathF.IEEERemainder(a - b.Rotation, MathF.Tau);
        a = b.Rotation + diff;
        b.SetTransform(ref p, a);
        if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) b.Awake = true;
        rb.LastPosition = p;
        rb.LastAngle = a;
        rb.SyncedVersion = t.Version;
    }

    // ---- colliders ----

    internal void AddCollider(Collider2D c)
    {
        if (_dead) return;
        if (!c.InWorld)
        {
            c.World = this;
            c.InWorld = true;
            _colliders.Add(c);
        }
        Attach(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (_dead || c.World != this || !c.InWorld) return;
        DetachFixtures(c);
        ReleaseOwnBody(c);
        SetAttached(c, null);
        c.InWorld = false;
        _colliders.Remove(c);
    }

    private Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.World == this && rb.Body is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void SetAttached(Collider2D c, Rigidbody2D? rb)
    {
        if (c.Attached == rb) return;
        var old = c.Attached;
        old?.Attached.Remove(c);
        c.Attached = rb;
        rb?.Attached.Add(c);
        old?.ApplyMass();
    }

    /// <summary>Where the collider sits in its body's frame, from the local poses between the two objects (so that
    /// the result does not drift with the bodies' world position).</summary>
    private static ShapeFrame FrameFor(Collider2D c, Rigidbody2D? rb)
    {
        var t = c.Transform;
        if (rb is null || rb.SceneObject == c.SceneObject)
        {
            var s = t.LossyScale;
            return new ShapeFrame(Vector2.Zero, 0f, new Vector2(s.X, s.Y));
        }
        var bodyTransform = rb.Transform;
        var pos = Vector2.Zero;
        float angle = 0f;
        var scale = Vector2.One;
        for (var x = t; x is not null && x != bodyTransform; x = x.Parent)
        {
            var ls = x.LocalScale;
            var lp = x.LocalPosition;
            float la = P2.ZAngle(x.LocalRotation);
            pos = new Vector2(lp.X, lp.Y) + P2.Rotate(pos * new Vector2(ls.X, ls.Y), la);
            angle += la;
            scale *= new Vector2(ls.X, ls.Y);
        }
        var bs = bodyTransform.LossyScale;
        var b2 = new Vector2(bs.X, bs.Y);
        return new ShapeFrame(pos * b2, angle, scale * b2);
    }

    /// <summary>(Re)builds a collider's shapes on the body that carries it.</summary>
    internal void Attach(Collider2D c)
    {
        if (_dead) return;
        DetachFixtures(c);
        if (!c.InWorld) return;
        if (!c.IsActiveAndEnabled)
        {
            ReleaseOwnBody(c);
            SetAttached(c, null);
            return;
        }
        var rb = FindBody(c);
        SetAttached(c, rb);
        var t = c.Transform;
        Body target;
        if (rb is not null)
        {
            ReleaseOwnBody(c);
            target = rb.Body!;
        }
        else
        {
            var p = P2.A(t.Position);
            float a = P2.ZAngle(t.Rotation);
            if (c.OwnBody is null)
            {
                c.OwnBody = _world.CreateBody(p, a, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
                c.OwnBody.Tag = c;
                c.OwnBody.IgnoreCCD = true; // moving bodies that need it sweep themselves
            }
            else c.OwnBody.SetTransform(ref p, a);
            target = c.OwnBody;
        }
        c.Frame = FrameFor(c, rb);
        _shapes.Clear();
        c.BuildShapes(c.Frame, _shapes);
        int layer = c.SceneObject.Layer;
        foreach (var shape in _shapes)
        {
            var f = target.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
            SetFilter(c, f, layer);
        }
        c.SeenVersion = t.Version;
        c.SeenLayer = layer;
        c.SeenMaterial = c.SharedMaterial;
        c.SeenMaterialVersion = c.SharedMaterial?.Version ?? 0;
        rb?.ApplyMass();
    }

    private void DetachFixtures(Collider2D c)
    {
        if (c.Fixtures.Count == 0) return;
        foreach (var f in c.Fixtures)
            if (f.Body is { } b && b.World == _world) b.Remove(f);
        c.Fixtures.Clear();
    }

    private void ReleaseOwnBody(Collider2D c)
    {
        if (c.OwnBody is null) return;
        if (c.OwnBody.World == _world) _world.Remove(c.OwnBody);
        c.OwnBody = null;
    }

    private static void SetFilter(Collider2D c, Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1 << layer);
        // triggers never make solver contacts; their overlaps are found by the trigger pass
        f.CollidesWith = c.IsTrigger ? Category.None : (Category)Physics2D.GetLayerCollisionMask(layer);
    }

    internal void RefreshMaterial(Collider2D c)
    {
        if (_dead) return;
        foreach (var f in c.Fixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        c.SeenMaterial = c.SharedMaterial;
        c.SeenMaterialVersion = c.SharedMaterial?.Version ?? 0;
        // existing contacts keep their mixed values; refresh those too
        foreach (var f in c.Fixtures)
            for (var e = f.Body?.ContactList; e is not null; e = e.Next)
                if (e.Contact.FixtureA == f || e.Contact.FixtureB == f)
                {
                    e.Contact.ResetFriction();
                    e.Contact.ResetRestitution();
                }
    }

    internal void LayerMatrixChanged()
    {
        if (_dead) return;
        foreach (var c in _colliders)
        {
            int layer = c.SceneObject.Layer;
            foreach (var f in c.Fixtures) SetFilter(c, f, layer);
            c.SeenLayer = layer;
        }
    }

    internal void GravityChanged()
    {
        if (_dead) return;
        _world.Gravity = P2.A(Physics2D.Gravity);
        foreach (var rb in _bodies) rb.WakeUp();
    }

    internal void SetIgnored(Collider2D a, Collider2D b, bool ignore)
    {
        if (_dead) return;
        long key = ContactPair.KeyOf(a, b);
        bool changed = ignore ? _ignored.Add(key) : _ignored.Remove(key);
        if (!changed) return;
        // make the solver look at the pair again: existing contacts are re-filtered, new ones may form
        foreach (var f in a.Fixtures)
        {
            f.CollisionGroup = 1;
            f.CollisionGroup = 0;
        }
    }

    internal bool IsIgnored(Collider2D a, Collider2D b) => _ignored.Count > 0 && _ignored.Contains(ContactPair.KeyOf(a, b));

    private bool Filter(Fixture a, Fixture b) =>
        _ignored.Count == 0 || a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !_ignored.Contains(ContactPair.KeyOf(ca, cb));

    // ---- joints and forces ----

    internal void AddJoint(Joint2D j)
    {
        if (_dead) return;
        j.World = this;
        if (!_joints.Contains(j)) _joints.Add(j);
        TryBuildJoint(j);
    }

    internal void RemoveJoint(Joint2D j)
    {
        if (_dead || j.World != this) return;
        DropJoint(j);
        _joints.Remove(j);
    }

    internal void TryBuildJoint(Joint2D j)
    {
        if (_dead || j.Joint is not null || j.Broken || j.World != this || !j.IsActiveAndEnabled) return;
        var own = j.GetComponent<Rigidbody2D>();
        if (own is null)
        {
            if (!j.MissingBodyReported) EngineLog.Error($"{j.GetType().Name} on '{P2.SafeName(j)}' needs a Rigidbody2D on the same object");
            j.MissingBodyReported = true;
            return;
        }
        if (own.Body is null || own.World != this) return;
        var con = j.ConnectedBody;
        Body other;
        if (con is null) other = _anchor ??= _world.CreateBody(AVec.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        else
        {
            if (con == own)
            {
                if (!j.MissingBodyReported) EngineLog.Error($"{j.GetType().Name} on '{P2.SafeName(j)}': the connected body is its own body");
                j.MissingBodyReported = true;
                return;
            }
            if (con.IsDestroyed || con.Body is null || con.World != this) return;
            other = con.Body;
        }
        var joint = j.Build(own.Body, other, con is null);
        _world.Add(joint);
        j.Joint = joint;
        j.BuiltOwn = own;
        j.ApplySettings();
    }

    internal void DropJoint(Joint2D j)
    {
        var joint = j.Joint;
        if (joint is null) return;
        j.Joint = null;
        if (!_dead && joint.World == _world) _world.Remove(joint);
    }

    internal void AddConstantForce(ConstantForce2D f)
    {
        if (_dead) return;
        f.World = this;
        if (!_forces.Contains(f)) _forces.Add(f);
    }

    internal void RemoveConstantForce(ConstantForce2D f)
    {
        if (_dead || f.World != this) return;
        _forces.Remove(f);
    }

    // ---- the step ----

    private void Step(float h)
    {
        if (_dead || !(h > 0f)) return;
        _step++;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Joint is null) TryBuildJoint(_joints[i]);
        SyncFromTransforms();
        ApplyForces();
        int n = SubStepsFor(h);
        SubStepsLastStep = n;
        float sub = h / n;
        for (int i = 0; i < n; i++) _world.Step(sub, ref _iterations);
        _world.ClearForces();
        LastInverseStep = 1f / sub;
        WriteBack();
        BreakJoints();
        UpdateContacts();
        DispatchJointBreaks();
        DispatchContacts();
    }

    private void SyncFromTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) PullFromTransform(rb);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var t = c.Transform;
            if (t.Version != c.SeenVersion)
            {
                c.SeenVersion = t.Version;
                var frame = FrameFor(c, c.Attached);
                // a moved collider may also have been moved to another body's hierarchy
                if (!frame.SameAs(c.Frame) || FindBody(c) != c.Attached) Attach(c);
                else if (c.OwnBody is not null)
                {
                    var p = P2.A(t.Position);
                    c.OwnBody.SetTransform(ref p, P2.ZAngle(t.Rotation));
                }
            }
            int layer = c.SceneObject.Layer;
            if (layer != c.SeenLayer)
            {
                foreach (var f in c.Fixtures) SetFilter(c, f, layer);
                c.SeenLayer = layer;
            }
            var m = c.SharedMaterial;
            if (m != c.SeenMaterial || (m is not null && m.Version != c.SeenMaterialVersion)) RefreshMaterial(c);
        }
    }

    private void ApplyForces()
    {
        var g = Physics2D.Gravity;
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            float gs = rb.GravityScale;
            if (b is null || gs == 1f || gs == 0f || !b.Enabled || !b.Awake || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) continue;
            b.ApplyForce(P2.A(g * (gs * b.Mass)), b.WorldCenter);
        }
        for (int i = 0; i < _forces.Count; i++)
            if (_forces[i].IsActiveAndEnabled) _forces[i].Apply();
    }

    /// <summary>Chooses the number of solver sub-steps, and which discrete bodies are swept this step: those that move
    /// more than a quarter of their thickness (slower ones cannot pass through anything, and static geometry is not
    /// swept against them).</summary>
    private int SubStepsFor(float h)
    {
        float worst = 0f;
        float maxMove = Settings.MaxTranslation * 0.8f, maxTurn = Settings.MaxRotation * 0.8f;
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            if (b is null || !b.Enabled || !b.Awake || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            float move = b.LinearVelocity.Length() * h;
            if (rb.CollisionDetectionMode == CollisionDetectionMode2D.Discrete) b.IsBullet = move >= rb.Thickness * 0.25f;
            worst = MathF.Max(worst, move / maxMove);
            worst = MathF.Max(worst, MathF.Abs(b.AngularVelocity) * h / maxTurn);
        }
        if (!float.IsFinite(worst)) return MaxSubSteps;
        return Math.Clamp((int)MathF.Ceiling(worst), 1, MaxSubSteps);
    }

    private void WriteBack()
    {
        int maxDepth = 0;
        foreach (var rb in _bodies)
        {
            int d = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) d++;
            rb.Depth = d;
            if (d > maxDepth) maxDepth = d;
        }
        List<Rigidbody2D> order = _bodies;
        if (maxDepth > 0)
        {
            // parents first, so that a child's own pose is written after its parent moved it
            _ordered.Clear();
            for (int d = 0; d <= maxDepth; d++)
                foreach (var rb in _bodies)
                    if (rb.Depth == d) _ordered.Add(rb);
            order = _ordered;
        }
        foreach (var rb in order)
        {
            var b = rb.Body;
            if (b is null || !b.Enabled || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (!P2.Finite(p) || !float.IsFinite(a) || !P2.Finite(b.LinearVelocity) || !float.IsFinite(b.AngularVelocity))
            {
                EngineLog.Error($"Rigidbody2D on '{P2.SafeName(rb)}': the simulation produced a non-finite state; the body is put back at rest");
                var last = rb.LastPosition;
                b.SetTransform(ref last, rb.LastAngle);
                b.LinearVelocity = AVec.Zero;
                b.AngularVelocity = 0f;
                continue;
            }
            if (p == rb.LastPosition && a == rb.LastAngle) continue;
            var tr = rb.Transform;
            if (tr.Parent is null)
            {
                var lp = tr.LocalPosition;
                tr.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
                tr.LocalRotation = P2.WithZAngle(tr.LocalRotation, a);
            }
            else
            {
                var cur = tr.Position;
                tr.Position = new Vector3(p.X, p.Y, cur.Z);
                tr.Rotation = P2.WithZAngle(tr.Rotation, a);
            }
            rb.LastPosition = p;
            rb.LastAngle = a;
            rb.SyncedVersion = tr.Version;
            foreach (var c in rb.Attached)
                if (c.SceneObject == rb.SceneObject) c.SeenVersion = tr.Version;
        }
        if (maxDepth == 0) return;
        // bodies the solver did not move but whose parents it did (kinematic pieces riding on a car) follow now,
        // so that this step's contacts already see them in place
        foreach (var rb in order)
            if (rb.Depth > 0 && rb.Body is not null && rb.Transform.Version != rb.SyncedVersion) PullFromTransform(rb);
    }

    private void BreakJoints()
    {
        _broken.Clear();
        float inv = LastInverseStep;
        foreach (var j in _joints)
        {
            if (j.Joint is null || !j.ExceedsBreakLimits(inv)) continue;
            DropJoint(j);
            j.Broken = true;
            _broken.Add(j);
        }
    }

    // ---- contacts ----

    private static ContactPair GetPair(Dictionary<long, ContactPair> pairs, Collider2D a, Collider2D b, bool trigger)
    {
        long key = ContactPair.KeyOf(a, b);
        if (pairs.TryGetValue(key, out var p)) return p;
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        p = new ContactPair(a, b, trigger, key);
        pairs[key] = p;
        return p;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a == b) return true;
        var pair = GetPair(_solidPairs, a, b, false);
        if (pair.PointsStep != _step)
        {
            pair.PointsStep = _step;
            pair.BeganStep = _step;
            pair.Points.Clear();
            AddPoints(pair, contact, withVelocity: true);
            _began.Add(pair);
        }
        return true;
    }

    private static void AddPoints(ContactPair pair, Contact c, bool withVelocity)
    {
        int n = c.Manifold.PointCount;
        bool flip = c.FixtureA.Tag != pair.A;
        Vector2 first = default;
        if (n > 0)
        {
            c.GetWorldManifold(out var normal, out var points);
            var nn = P2.N(normal);
            if (flip) nn = -nn;
            for (int i = 0; i < n; i++)
            {
                var mp = c.Manifold.Points[i];
                var pt = P2.N(points[i]);
                if (i == 0) first = pt;
                pair.Points.Add(new RawContact(pt, nn, mp.NormalImpulse, mp.TangentImpulse));
            }
        }
        if (!withVelocity && pair.Points.Count > n) return;
        var ba = flip ? c.FixtureB.Body : c.FixtureA.Body;
        var bb = flip ? c.FixtureA.Body : c.FixtureB.Body;
        if (n == 0) first = P2.N(ba.WorldCenter);
        var at = P2.A(first);
        pair.RelativeVelocity = P2.N(bb.GetLinearVelocityFromWorldPoint(at)) - P2.N(ba.GetLinearVelocityFromWorldPoint(at));
    }

    private void Touch(ContactPair pair, int step)
    {
        if (pair.TouchStep == step) return;
        pair.TouchStep = step;
        if (!pair.Active && !pair.Listed)
        {
            pair.Listed = true;
            _touchedNow.Add(pair);
        }
    }

    private void UpdateContacts()
    {
        int s = _step;
        _touchedNow.Clear();
        var head = _world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) continue;
            var pair = GetPair(_solidPairs, a, b, false);
            bool begunNow = pair.BeganStep == s;
            Touch(pair, s);
            if (begunNow) continue; // keep the impact points and velocity of the start of the contact
            if (pair.PointsStep != s)
            {
                pair.PointsStep = s;
                pair.Points.Clear();
                AddPoints(pair, c, withVelocity: true);
            }
            else AddPoints(pair, c, withVelocity: false);
        }
        // contacts that began and ended within the step still count as touching once
        foreach (var pair in _began) Touch(pair, s);
        _began.Clear();
        DetectTriggers(s);
    }

    private void DetectTriggers(int s)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsTrigger || c.Fixtures.Count == 0) continue;
            _qCollider = c;
            foreach (var f in c.Fixtures)
            {
                var body = f.Body;
                if (body is null || !body.Enabled) continue;
                body.GetTransform(out _qTransform);
                _qFixture = f;
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    _qChild = child;
                    // the fixture's own proxy box is not kept up to date by the solver; compute it here
                    f.Shape.ComputeAABB(out var aabb, ref _qTransform, child);
                    _world.QueryAABB(_triggerQuery, ref aabb);
                }
            }
        }
        _qCollider = null;
        _qFixture = null;
    }

    private bool TriggerCandidate(Fixture other)
    {
        var c = _qCollider!;
        var f = _qFixture!;
        if (other.Tag is not Collider2D o || o == c) return true;
        var ob = other.Body;
        var tb = f.Body;
        if (ob == tb || !ob.Enabled) return true;
        if (ob.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static && tb.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return true;
        if (Physics2D.GetIgnoreLayerCollision(c.SceneObject.Layer, o.SceneObject.Layer)) return true;
        long key = ContactPair.KeyOf(c, o);
        if (_ignored.Count > 0 && _ignored.Contains(key)) return true;
        if (_triggerPairs.TryGetValue(key, out var known) && known.TouchStep == _step) return true;
        ob.GetTransform(out var xfB);
        for (int j = 0; j < other.Shape.ChildCount; j++)
        {
            if (!Collision.TestOverlap(f.Shape, _qChild, other.Shape, j, ref _qTransform, ref xfB)) continue;
            Touch(known ?? GetPair(_triggerPairs, c, o, true), _step);
            break;
        }
        return true;
    }

    private void DispatchContacts()
    {
        int s = _step;
        _events.Clear();
        _nextActive.Clear();
        foreach (var p in _active)
        {
            if (p.TouchStep == s)
            {
                _events.Add((p, Kind.Stay));
                _nextActive.Add(p);
            }
            else
            {
                _events.Add((p, Kind.Exit));
                p.Active = false;
                p.A.Pairs.Remove(p);
                p.B.Pairs.Remove(p);
                (p.Trigger ? _triggerPairs : _solidPairs).Remove(p.Key);
            }
        }
        foreach (var p in _touchedNow)
        {
            p.Listed = false;
            p.Active = true;
            p.A.Pairs.Add(p);
            p.B.Pairs.Add(p);
            _nextActive.Add(p);
            _events.Add((p, Kind.Enter));
        }
        _touchedNow.Clear();
        _active.Clear();
        _active.AddRange(_nextActive);
        PrunePairs(_solidPairs);

        foreach (var (pair, kind) in _events)
        {
            if (kind == Kind.Stay && !Awake(pair.A) && !Awake(pair.B)) continue;
            if (pair.Trigger)
            {
                DeliverTrigger(pair.A, pair.B, kind);
                DeliverTrigger(pair.B, pair.A, kind);
            }
            else
            {
                DeliverCollision(pair, pair.A, pair.B, kind, selfIsA: true);
                DeliverCollision(pair, pair.B, pair.A, kind, selfIsA: false);
            }
        }
        _events.Clear();
    }

    /// <summary>Drops pair records that were created for a contact that never became active.</summary>
    private void PrunePairs(Dictionary<long, ContactPair> pairs)
    {
        if (pairs.Count <= _active.Count + 64) return;
        List<long>? stale = null;
        foreach (var (key, p) in pairs)
            if (!p.Active && !p.Listed && p.TouchStep != _step) (stale ??= new()).Add(key);
        if (stale is null) return;
        foreach (var k in stale) pairs.Remove(k);
    }

    private static bool Awake(Collider2D c)
    {
        var b = c.Attached?.Body;
        return b is not null && b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
    }

    private void DispatchJointBreaks()
    {
        if (_broken.Count == 0) return;
        var broken = _broken.ToArray();
        _broken.Clear();
        foreach (var j in broken)
        {
            if (!j.IsDestroyed && CollectReceivers(j.SceneObject, null, Callback.JointBreak))
                foreach (var r in _receivers.ToArray())
                    Call(r, () => r.OnJointBreak2D(j), "OnJointBreak2D");
            _joints.Remove(j);
            SceneObject.Destroy(j);
        }
    }

    private void DeliverTrigger(Collider2D self, Collider2D other, Kind kind)
    {
        var want = kind switch { Kind.Enter => Callback.TriggerEnter, Kind.Stay => Callback.TriggerStay, _ => Callback.TriggerExit };
        if (!CollectReceivers(self.SceneObject, self.Attached, want)) return;
        foreach (var r in _receivers.ToArray())
        {
            switch (kind)
            {
                case Kind.Enter: Call(r, () => r.OnTriggerEnter2D(other), "OnTriggerEnter2D"); break;
                case Kind.Stay: Call(r, () => r.OnTriggerStay2D(other), "OnTriggerStay2D"); break;
                default: Call(r, () => r.OnTriggerExit2D(other), "OnTriggerExit2D"); break;
            }
        }
    }

    private void DeliverCollision(ContactPair pair, Collider2D self, Collider2D other, Kind kind, bool selfIsA)
    {
        var want = kind switch { Kind.Enter => Callback.CollisionEnter, Kind.Stay => Callback.CollisionStay, _ => Callback.CollisionExit };
        if (!CollectReceivers(self.SceneObject, self.Attached, want)) return;
        var rel = selfIsA ? -pair.RelativeVelocity : pair.RelativeVelocity;
        ContactPoint2D[] points;
        if (kind == Kind.Exit || pair.Points.Count == 0) points = Array.Empty<ContactPoint2D>();
        else
        {
            points = new ContactPoint2D[pair.Points.Count];
            for (int i = 0; i < points.Length; i++)
            {
                var rp = pair.Points[i];
                points[i] = new ContactPoint2D(rp.Point, selfIsA ? -rp.Normal : rp.Normal, rp.NormalImpulse, rp.TangentImpulse, rel, other, self);
            }
        }
        var collision = new Collision2D(other, self, points, rel);
        foreach (var r in _receivers.ToArray())
        {
            switch (kind)
            {
                case Kind.Enter: Call(r, () => r.OnCollisionEnter2D(collision), "OnCollisionEnter2D"); break;
                case Kind.Stay: Call(r, () => r.OnCollisionStay2D(collision), "OnCollisionStay2D"); break;
                default: Call(r, () => r.OnCollisionExit2D(collision), "OnCollisionExit2D"); break;
            }
        }
    }

    /// <summary>Fills the receiver list with the enabled components of the object (and of the body's object) that
    /// handle the callback; false when there are none.</summary>
    private bool CollectReceivers(SceneObject obj, Rigidbody2D? body, Callback want)
    {
        _receivers.Clear();
        AddReceivers(obj, want);
        if (body is not null && !body.IsDestroyed && body.SceneObject != obj) AddReceivers(body.SceneObject, want);
        return _receivers.Count > 0;
    }

    private void AddReceivers(SceneObject obj, Callback want)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Callbacks2D < 0) c.Callbacks2D = (int)CallbacksOf(c.GetType());
            if ((c.Callbacks2D & (int)want) != 0 && c.IsActiveAndEnabled) _receivers.Add(c);
        }
    }

    private static void Call(Component c, Action call, string what)
    {
        if (!c.IsActiveAndEnabled) return;
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c}"); }
    }

    private static Callback CallbacksOf(Type t)
    {
        if (CallbackCache.TryGetValue(t, out var m)) return m;
        m = Callback.None;
        if (Overrides(t, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) m |= Callback.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay2D), typeof(Collision2D))) m |= Callback.CollisionStay;
        if (Overrides(t, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) m |= Callback.CollisionExit;
        if (Overrides(t, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) m |= Callback.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay2D), typeof(Collider2D))) m |= Callback.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) m |= Callback.TriggerExit;
        if (Overrides(t, nameof(Component.OnJointBreak2D), typeof(Joint2D))) m |= Callback.JointBreak;
        CallbackCache[t] = m;
        return m;
    }

    private static bool Overrides(Type t, string method, Type arg)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { arg });
        return mi is not null && mi.DeclaringType != typeof(Component);
    }

    // ---- ray casts ----

    private bool RayAccepts(Fixture f, out Collider2D c)
    {
        c = (f.Tag as Collider2D)!;
        if (c is null || !c.InWorld) return false;
        if (c.IsTrigger && !Physics2D.QueriesHitTriggers) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (_dead) return default;
        _rayMask = layerMask;
        _rayLength = distance;
        _rayBest = 2f;
        _rayHit = default;
        _world.RayCast(_rayClosest, P2.A(origin), P2.A(origin + direction * distance));
        return _rayHit;
    }

    internal RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (_dead) return Array.Empty<RaycastHit2D>();
        _rayMask = layerMask;
        _rayLength = distance;
        _rayHits.Clear();
        _world.RayCast(_rayAll, P2.A(origin), P2.A(origin + direction * distance));
        _rayHits.Sort((x, y) => x.Fraction.CompareTo(y.Fraction));
        // one hit per collider: its nearest
        var result = new List<RaycastHit2D>(_rayHits.Count);
        foreach (var h in _rayHits)
        {
            bool seen = false;
            foreach (var r in result)
                if (r.Collider == h.Collider) { seen = true; break; }
            if (!seen) result.Add(h);
        }
        return result.ToArray();
    }

    private float RayClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!RayAccepts(f, out var c)) return -1f;
        if (fraction < _rayBest)
        {
            _rayBest = fraction;
            _rayHit = new RaycastHit2D(c, P2.N(point), P2.N(normal), fraction * _rayLength, fraction);
        }
        return fraction;
    }

    private float RayAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!RayAccepts(f, out var c)) return -1f;
        _rayHits.Add(new RaycastHit2D(c, P2.N(point), P2.N(normal), fraction * _rayLength, fraction));
        return 1f;
    }
}
