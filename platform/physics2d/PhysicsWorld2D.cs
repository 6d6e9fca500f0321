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
    private static readonly Callback[] CollisionCallbacks = { Callback.CollisionEnter, Callback.CollisionStay, Callback.CollisionExit };
    private static readonly Callback[] TriggerCallbacks = { Callback.TriggerEnter, Callback.TriggerStay, Callback.TriggerExit };
    private static readonly string[] CollisionNames = { "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D" };
    private static readonly string[] TriggerNames = { "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" };
    private const int StayCallbacks = (int)(Callback.CollisionStay | Callback.TriggerStay);

    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    /// <summary>The bodies by depth in the hierarchy, parents first (rebuilt when a depth or the set of bodies
    /// changes), and those among them that have a parent.</summary>
    private readonly List<Rigidbody2D> _ordered = new();
    private readonly List<Rigidbody2D> _nested = new();
    private bool _orderStale = true;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _triggers = new();
    private readonly List<Joint2D> _joints = new();
    private readonly List<Joint2D> _broken = new();
    private readonly List<Joint2D> _breaking = new();
    /// <summary>Some joint may be waiting for its bodies: each step tries to build it.</summary>
    private bool _jointsUnbuilt;
    private readonly List<ConstantForce2D> _forces = new();
    private readonly HashSet<long> _ignored = new();
    private readonly Dictionary<long, ContactPair> _solidPairs = new();
    private readonly Dictionary<long, ContactPair> _triggerPairs = new();
    // pairs that touch: solid ones (each knows its place in the list) and triggers
    private readonly List<ContactPair> _solidActive = new();
    private readonly List<ContactPair> _triggerActive = new();
    /// <summary>Pairs that start touching in this step, in the order they did.</summary>
    private readonly List<ContactPair> _touchedNow = new();
    private readonly List<ContactPair> _entered = new();
    /// <summary>Solid pairs whose last contact stopped touching: they end at the next dispatch unless one touches
    /// again.</summary>
    private readonly List<ContactPair> _loosened = new();
    private readonly List<ContactPair> _stillLoose = new();
    private readonly List<ContactPair> _ended = new();
    private readonly Stack<ContactPair> _spare = new();
    private readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> _shapes = new();
    // receiver lists in use, one for each level of callbacks (a callback may step the world again)
    private readonly List<List<Component>> _receivers = new();
    private int _receiverDepth;
    /// <summary>Counts the callbacks run.</summary>
    private int _epoch;
    /// <summary>The callbacks someone in the world handles, as found at the start of the step (after
    /// <see cref="_listenAllEpoch"/> callbacks).</summary>
    private int _listenAll, _listenAllEpoch;
    private SolverIterations _iterations;
    private Body? _anchor;
    private int _step;
    private bool _dead;

    // ray and trigger query state (kept in fields so that the solver callbacks need no allocation)
    private readonly RayCastReportFixtureDelegate _rayClosest;
    private readonly RayCastReportFixtureDelegate _rayAll;
    private readonly QueryReportFixtureDelegate _triggerQuery;
    private readonly CollisionFilterDelegate _filter;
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
        _world.ContactManager.EndContact = OnEndContact;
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
        _filter = Filter;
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
            c.TriggerListed = false;
        }
        foreach (var j in _joints) j.Joint = null;
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _forces.Clear();
        _triggers.Clear();
        _ordered.Clear();
        _nested.Clear();
        _solidPairs.Clear();
        _triggerPairs.Clear();
        _solidActive.Clear();
        _triggerActive.Clear();
        _touchedNow.Clear();
        _loosened.Clear();
        _world.Clear();
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (_dead || (rb.World == this && rb.Body is not null)) return;
        rb.World = this;
        var t = rb.Tr;
        var body = _world.CreateBody(P2.A(t.Position), P2.ZAngle(t.Rotation), Rigidbody2D.ToSolver(rb.BodyType));
        rb.Configure(body);
        rb.LastPosition = body.Position;
        rb.LastAngle = body.Rotation;
        rb.SyncedVersion = t.Version;
        rb.Depth = DepthOf(rb);
        _bodies.Add(rb);
        _orderStale = true;
        foreach (var c in rb.GetComponentsInChildren<Collider2D>())
            if (c.InWorld && c.World == this && FindBody(c) != c.Attached) Attach(c);
        rb.ApplyMass();
        _jointsUnbuilt = true;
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
        _orderStale = true;
        rb.ResetHandle();
        rb.World = this;
        bool subtreeGoing = rb.SceneObject.IsDestroyed || !rb.SceneObject.ActiveInHierarchy;
        foreach (var c in colliders)
        {
            c.Attached = null;
            if (!subtreeGoing) Attach(c);
        }
    }

    /// <summary>Moves the body to its transform's pose (after code moved the transform, or re-parented it or an
    /// ancestor: that changes the transform's version too).</summary>
    internal void PullFromTransform(Rigidbody2D rb) => PullFromTransform(rb, parentMoved: false);

    private void PullFromTransform(Rigidbody2D rb, bool parentMoved)
    {
        var b = rb.Body;
        if (b is null || _dead) return;
        var t = rb.Tr;
        if (!parentMoved)
        {
            int depth = DepthOf(rb);
            if (depth != rb.Depth)
            {
                rb.Depth = depth;
                _orderStale = true;
            }
        }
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
            c.ListenStep = -1; // its listeners are looked up afresh (another world counts its steps from zero)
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
        if (c.TriggerListed)
        {
            c.TriggerListed = false;
            _triggers.Remove(c);
        }
    }

    private Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Tr; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.World == this && rb.Body is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Whether the nearest enabled body on the collider's object or above has yet to wake.</summary>
    private static bool BodyAboutToWake(Collider2D c)
    {
        for (var t = c.Tr; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody2D>() is { IsActiveAndEnabled: true } rb) return !rb.Live;
        return false;
    }

    private void SetAttached(Collider2D c, Rigidbody2D? rb)
    {
        if (c.Attached == rb) return;
        var old = c.Attached;
        old?.Attached.Remove(c);
        old?.CountOwnColliders();
        c.Attached = rb;
        rb?.Attached.Add(c);
        rb?.CountOwnColliders();
        old?.ApplyMass();
    }

    /// <summary>Where the collider sits in its body's frame, from the local poses between the two objects (so that
    /// the result does not drift with the bodies' world position).</summary>
    private static ShapeFrame FrameFor(Collider2D c, Rigidbody2D? rb)
    {
        var t = c.Tr;
        if (rb is null || rb.SceneObject == c.SceneObject)
        {
            var s = t.LossyScale;
            return new ShapeFrame(Vector2.Zero, 0f, new Vector2(s.X, s.Y));
        }
        var bodyTransform = rb.Tr;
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
        c.AwaitingBody = rb is null && BodyAboutToWake(c);
        if (c.AwaitingBody)
        {
            // its body wakes later in the same activation (a scene or copy being built) and takes it then: no
            // static stand-in meanwhile
            ReleaseOwnBody(c);
            SetAttached(c, null);
            return;
        }
        SetAttached(c, rb);
        var t = c.Tr;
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
        ListTrigger(c);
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
        // the solver asks about every new pair while some are ignored
        _world.ContactManager.ContactFilter = _ignored.Count > 0 ? _filter : null;
        // make the solver look at the pair again: existing contacts are re-filtered, new ones may form
        foreach (var f in a.Fixtures)
        {
            f.CollisionGroup = 1;
            f.CollisionGroup = 0;
        }
    }

    internal bool IsIgnored(Collider2D a, Collider2D b) => _ignored.Count > 0 && _ignored.Contains(ContactPair.KeyOf(a, b));

    private bool Filter(Fixture a, Fixture b) =>
        a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !_ignored.Contains(ContactPair.KeyOf(ca, cb));

    // ---- joints and forces ----

    internal void AddJoint(Joint2D j)
    {
        if (_dead) return;
        j.World = this;
        if (!_joints.Contains(j)) _joints.Add(j);
        _jointsUnbuilt = true;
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
        _jointsUnbuilt = true;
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
        if (_jointsUnbuilt)
        {
            _jointsUnbuilt = false;
            foreach (var j in _joints)
            {
                if (j.Joint is null) TryBuildJoint(j);
                if (j.Joint is null) _jointsUnbuilt = true;
            }
        }
        SyncColliders();
        int n = PrepareBodies(h);
        SubStepsLastStep = n;
        float sub = h / n;
        for (int i = 0; i < n; i++) _world.Step(sub, ref _iterations);
        _world.ClearForces();
        LastInverseStep = 1f / sub;
        WriteBack();
        BreakJoints();
        DetectTriggers();
        DispatchJointBreaks();
        DispatchContacts();
    }

    /// <summary>Picks up what code changed on the colliders (moves, layers, materials, listeners).</summary>
    private void SyncColliders()
    {
        int listeners = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.AwaitingBody) Attach(c); // its body did not wake after all
            var t = c.Tr;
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
            listeners |= ListenersOf(c);
        }
        _listenAll = listeners;
        _listenAllEpoch = _epoch;
    }

    /// <summary>Moves the bodies whose transforms code moved, applies scaled gravity and constant forces, and chooses
    /// the number of solver sub-steps and which discrete bodies are swept this step: those that move more than a
    /// quarter of their thickness (slower ones cannot pass through anything, and static geometry is not swept against
    /// them).</summary>
    private int PrepareBodies(float h)
    {
        var g = Physics2D.Gravity;
        float worst = 0f;
        float maxMove = Settings.MaxTranslation * 0.8f, maxTurn = Settings.MaxRotation * 0.8f;
        foreach (var rb in _bodies)
        {
            if (rb.Tr.Version != rb.SyncedVersion) PullFromTransform(rb);
            var b = rb.Body;
            if (b is null || !b.Enabled || !b.Awake || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            float gs = rb.GravityScale;
            if (gs != 1f && gs != 0f && b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
                b.ApplyForce(P2.A(g * (gs * b.Mass)), b.WorldCenter);
            float move = b.LinearVelocity.Length() * h;
            if (rb.CollisionDetectionMode == CollisionDetectionMode2D.Discrete) b.IsBullet = move >= rb.Thickness * 0.25f;
            worst = MathF.Max(worst, move / maxMove);
            worst = MathF.Max(worst, MathF.Abs(b.AngularVelocity) * h / maxTurn);
        }
        for (int i = 0; i < _forces.Count; i++)
            if (_forces[i].IsActiveAndEnabled) _forces[i].Apply();
        if (!float.IsFinite(worst)) return MaxSubSteps;
        return Math.Clamp((int)MathF.Ceiling(worst), 1, MaxSubSteps);
    }

    private static int DepthOf(Rigidbody2D rb)
    {
        int d = 0;
        for (var t = rb.Tr.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    /// <summary>Parents first, so that a child's own pose is written after its parent moved it.</summary>
    private void Order()
    {
        _orderStale = false;
        _ordered.Clear();
        _nested.Clear();
        int maxDepth = 0;
        foreach (var rb in _bodies) maxDepth = Math.Max(maxDepth, rb.Depth);
        for (int d = 0; d <= maxDepth; d++)
            foreach (var rb in _bodies)
                if (rb.Depth == d) _ordered.Add(rb);
        foreach (var rb in _ordered)
            if (rb.Depth > 0) _nested.Add(rb);
    }

    private void WriteBack()
    {
        if (_orderStale) Order();
        foreach (var rb in _ordered)
        {
            var b = rb.Body;
            if (b is null || !b.Enabled || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (p == rb.LastPosition && a == rb.LastAngle) continue;
            if (!P2.Finite(p) || !float.IsFinite(a) || !P2.Finite(b.LinearVelocity) || !float.IsFinite(b.AngularVelocity))
            {
                EngineLog.Error($"Rigidbody2D on '{P2.SafeName(rb)}': the simulation produced a non-finite state; the body is put back at rest");
                var last = rb.LastPosition;
                b.SetTransform(ref last, rb.LastAngle);
                b.LinearVelocity = AVec.Zero;
                b.AngularVelocity = 0f;
                continue;
            }
            var tr = rb.Tr;
            bool root = tr.Parent is null;
            if (p != rb.LastPosition)
            {
                if (root) tr.LocalPosition = new Vector3(p.X, p.Y, tr.LocalPosition.Z);
                else tr.Position = new Vector3(p.X, p.Y, tr.Position.Z);
            }
            if (a != rb.LastAngle)
            {
                b.GetTransform(out var xf);
                if (root) tr.LocalRotation = P2.WithZAngle(tr.LocalRotation, a, xf.q.R, xf.q.i);
                else tr.Rotation = P2.WithZAngle(tr.Rotation, a, xf.q.R, xf.q.i);
            }
            rb.LastPosition = p;
            rb.LastAngle = a;
            int version = rb.SyncedVersion = tr.Version;
            // the colliders on the body's own object did not move on it
            if (rb.OwnCollider is { } own) own.SeenVersion = version;
            else if (rb.OwnColliders > 1)
                foreach (var c in rb.Attached)
                    if (c.SceneObject == rb.SceneObject) c.SeenVersion = version;
        }
        // bodies the solver did not move but whose parents it did (kinematic pieces riding on a car) follow now,
        // so that this step's contacts already see them in place
        foreach (var rb in _nested)
            if (rb.Body is not null && rb.Tr.Version != rb.SyncedVersion) PullFromTransform(rb, parentMoved: true);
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

    private ContactPair GetPair(Dictionary<long, ContactPair> pairs, Collider2D a, Collider2D b, bool trigger)
    {
        long key = ContactPair.KeyOf(a, b);
        if (pairs.TryGetValue(key, out var p)) return p;
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        p = (_spare.Count > 0 ? _spare.Pop() : new ContactPair()).Reset(a, b, trigger, key);
        pairs[key] = p;
        return p;
    }

    private void Recycle(ContactPair p)
    {
        p.Clear();
        _spare.Push(p);
    }

    // The solver reports each of its contacts when it starts and stops touching; a pair of colliders touches while
    // one of its contacts does, and a contact that began and ended within a step still counts as touching once.

    private bool OnBeginContact(Contact contact)
    {
        if (_dead || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a == b) return true;
        var pair = GetPair(_solidPairs, a, b, false);
        pair.AddLive(contact);
        if (pair.PointsStep != _step)
        {
            // the impact points and velocity of the start of the contact
            pair.PointsStep = _step;
            pair.Points.Clear();
            AddPoints(pair, contact, withVelocity: true);
        }
        Touch(pair, _step);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (_dead || contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || a == b) return;
        if (!_solidPairs.TryGetValue(ContactPair.KeyOf(a, b), out var pair)) return;
        pair.RemoveLive(contact);
        if (pair.Touching == 0) Loosen(pair);
    }

    private void Loosen(ContactPair pair)
    {
        if (pair.Loosened) return;
        pair.Loosened = true;
        _loosened.Add(pair);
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
        pair.RelativeVelocity = VelocityBetween(ba, bb, first);
    }

    private static Vector2 VelocityBetween(Body a, Body b, Vector2 at)
    {
        var p = P2.A(at);
        return P2.N(b.GetLinearVelocityFromWorldPoint(p)) - P2.N(a.GetLinearVelocityFromWorldPoint(p));
    }

    /// <summary>The contact points and relative velocity of a solid pair in this step, unless the start of the contact
    /// in this step gave them: read from the solver's contacts that touched; for a contact that ended, the bodies'
    /// relative velocity now.</summary>
    private void MeasureContact(ContactPair pair)
    {
        if (pair.PointsStep == _step) return;
        pair.PointsStep = _step;
        pair.Points.Clear();
        bool first = true;
        foreach (var c in pair.Live)
        {
            AddPoints(pair, c, withVelocity: first);
            first = false;
        }
        if (!first) return;
        var a = BodyOf(pair.A);
        var b = BodyOf(pair.B);
        pair.RelativeVelocity = a is null || b is null ? Vector2.Zero : VelocityBetween(a, b, P2.N(a.WorldCenter));
    }

    private Body? BodyOf(Collider2D c)
    {
        var b = c.Attached?.Body ?? c.OwnBody;
        return b is not null && b.World == _world ? b : null;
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

    private void DetectTriggers()
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            var c = _triggers[i];
            if (!c.IsTrigger || c.Fixtures.Count == 0)
            {
                c.TriggerListed = false;
                _triggers.RemoveAt(i);
                continue;
            }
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

    private void ListTrigger(Collider2D c)
    {
        if (c.TriggerListed || !c.IsTrigger || c.Fixtures.Count == 0) return;
        c.TriggerListed = true;
        _triggers.Add(c);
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
        _ended.Clear();
        // a solid pair ends when its last contact stopped touching, unless one began (and ended) within the step
        _stillLoose.Clear();
        foreach (var p in _loosened)
        {
            p.Loosened = false;
            if (!p.Active || p.Touching > 0) continue; // not touching before (it enters below), or touching again
            if (p.TouchStep == s) _stillLoose.Add(p);
            else End(p);
        }
        _loosened.Clear();
        foreach (var p in _stillLoose) Loosen(p);
        int kept = 0;
        for (int i = 0; i < _triggerActive.Count; i++)
        {
            var p = _triggerActive[i];
            if (p.TouchStep == s) _triggerActive[kept++] = p;
            else End(p);
        }
        _triggerActive.RemoveRange(kept, _triggerActive.Count - kept);
        int solidStays = _solidActive.Count, triggerStays = _triggerActive.Count;
        _entered.Clear();
        foreach (var p in _touchedNow)
        {
            p.Listed = false;
            p.Active = true;
            p.A.Pairs.Add(p);
            p.B.Pairs.Add(p);
            if (p.Trigger) _triggerActive.Add(p);
            else
            {
                p.ActiveIndex = _solidActive.Count;
                _solidActive.Add(p);
                if (p.Touching == 0) Loosen(p); // began and ended within the step
            }
            _entered.Add(p);
        }
        _touchedNow.Clear();

        // who listens, and the contact details of the collisions someone listens to, before any callback can change
        // the components or move the bodies; stays only when someone in the world handles them
        bool stays = _epoch != _listenAllEpoch || (_listenAll & StayCallbacks) != 0;
        if (stays)
        {
            for (int i = 0; i < solidStays; i++) Prepare(_solidActive[i], Kind.Stay);
            for (int i = 0; i < triggerStays; i++) Prepare(_triggerActive[i], Kind.Stay);
        }
        foreach (var p in _ended) Prepare(p, Kind.Exit);
        foreach (var p in _entered) Prepare(p, Kind.Enter);

        // stays, exits, then enters
        int epoch = _epoch;
        if (stays)
        {
            for (int i = 0; i < solidStays && !_dead; i++) Deliver(_solidActive[i], Kind.Stay, epoch);
            for (int i = 0; i < triggerStays && !_dead; i++) Deliver(_triggerActive[i], Kind.Stay, epoch);
        }
        foreach (var p in _ended) Deliver(p, Kind.Exit, epoch);
        foreach (var p in _entered) Deliver(p, Kind.Enter, epoch);
        _entered.Clear();
        foreach (var p in _ended) Recycle(p);
        _ended.Clear();
    }

    /// <summary>Takes a pair that stopped touching out of the world's lists (a trigger pair leaves its list in the
    /// caller's loop); its exit is raised in this dispatch.</summary>
    private void End(ContactPair p)
    {
        p.Active = false;
        p.A.Pairs.Remove(p);
        p.B.Pairs.Remove(p);
        if (p.Trigger) _triggerPairs.Remove(p.Key);
        else
        {
            _solidPairs.Remove(p.Key);
            var last = _solidActive[^1];
            _solidActive[p.ActiveIndex] = last;
            last.ActiveIndex = p.ActiveIndex;
            _solidActive.RemoveAt(_solidActive.Count - 1);
        }
        _ended.Add(p);
    }

    private void Prepare(ContactPair p, Kind kind)
    {
        int want = (int)(p.Trigger ? TriggerCallbacks : CollisionCallbacks)[(int)kind];
        p.Listened = ((ListenersOf(p.A) | ListenersOf(p.B)) & want) != 0;
        if (p.Listened && !p.Trigger && !(kind == Kind.Stay && !Awake(p.A) && !Awake(p.B))) MeasureContact(p);
    }

    private void Deliver(ContactPair p, Kind kind, int epoch)
    {
        if (_dead || (!p.Listened && _epoch == epoch)) return; // nobody listened, and no callback has run since
        if (kind == Kind.Stay && !Awake(p.A) && !Awake(p.B)) return;
        if (p.Trigger)
        {
            DeliverTrigger(p.A, p.B, kind);
            DeliverTrigger(p.B, p.A, kind);
        }
        else
        {
            DeliverCollision(p, p.A, p.B, kind, selfIsA: true);
            DeliverCollision(p, p.B, p.A, kind, selfIsA: false);
        }
    }

    private static bool Awake(Collider2D c)
    {
        var b = c.Attached?.Body;
        return b is not null && b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
    }

    private void DispatchJointBreaks()
    {
        if (_broken.Count == 0) return;
        _breaking.Clear();
        _breaking.AddRange(_broken);
        _broken.Clear();
        foreach (var j in _breaking)
        {
            var receivers = j.IsDestroyed ? null : Receivers(j.SceneObject, null, Callback.JointBreak);
            if (receivers is not null)
            {
                try
                {
                    foreach (var r in receivers)
                        if (Takes(r))
                            try { r.OnJointBreak2D(j); }
                            catch (Exception e) { EngineLog.Exception(e, $"OnJointBreak2D of {r}"); }
                }
                finally { ReturnReceivers(); }
            }
            _joints.Remove(j);
            SceneObject.Destroy(j);
        }
        _breaking.Clear();
    }

    private void DeliverTrigger(Collider2D self, Collider2D other, Kind kind)
    {
        var receivers = Receivers(self, TriggerCallbacks[(int)kind]);
        if (receivers is not null) Call(receivers, kind, other, null);
    }

    private void DeliverCollision(ContactPair pair, Collider2D self, Collider2D other, Kind kind, bool selfIsA)
    {
        var receivers = Receivers(self, CollisionCallbacks[(int)kind]);
        if (receivers is null) return;
        MeasureContact(pair); // for a listener that came in this step's callbacks
        var rel = selfIsA ? -pair.RelativeVelocity : pair.RelativeVelocity;
        Call(receivers, kind, other, new Collision2D(other, self, kind == Kind.Exit ? null : pair.Points, selfIsA, rel));
    }

    /// <summary>Calls the trigger callback (without a collision) or the collision callback of each receiver that still
    /// takes it, then gives the receiver list back.</summary>
    private void Call(List<Component> receivers, Kind kind, Collider2D other, Collision2D? collision)
    {
        try
        {
            foreach (var r in receivers)
            {
                if (!Takes(r)) continue;
                try
                {
                    if (collision is null)
                        switch (kind)
                        {
                            case Kind.Enter: r.OnTriggerEnter2D(other); break;
                            case Kind.Stay: r.OnTriggerStay2D(other); break;
                            default: r.OnTriggerExit2D(other); break;
                        }
                    else
                        switch (kind)
                        {
                            case Kind.Enter: r.OnCollisionEnter2D(collision); break;
                            case Kind.Stay: r.OnCollisionStay2D(collision); break;
                            default: r.OnCollisionExit2D(collision); break;
                        }
                }
                catch (Exception e) { EngineLog.Exception(e, $"{(collision is null ? TriggerNames : CollisionNames)[(int)kind]} of {r}"); }
            }
        }
        finally { ReturnReceivers(); }
    }

    /// <summary>Whether the receiver still takes the callback (then it is about to run code that may change any
    /// object).</summary>
    private bool Takes(Component r)
    {
        if (!r.IsActiveAndEnabled) return false;
        _epoch++;
        return true;
    }

    /// <summary>Which callbacks the components of the collider's object and of its body's object handle (enabled or
    /// not). Kept with the collider until a component is added to either object (adding puts the new one last), and
    /// not looked at again within a step until a callback has run.</summary>
    private int ListenersOf(Collider2D c)
    {
        if (c.ListenStep == _step && c.ListenEpoch == _epoch) return c.ListenMask;
        c.ListenStep = _step;
        c.ListenEpoch = _epoch;
        var obj = c.SceneObject;
        if (obj.IsDestroyed) return c.ListenMask = 0;
        var own = obj.ComponentList;
        var body = c.Attached;
        if (c.ListenBody != body || !c.ListenOwn.Matches(own) || (c.ListenBodyList is { } bl && !c.ListenOther.Matches(bl)))
        {
            c.ListenBody = body;
            c.ListenOwn = new ListSeen(own);
            c.ListenMask = ListenersOf(own);
            c.ListenBodyList = null;
            if (body is not null && !body.IsDestroyed && body.SceneObject != obj)
            {
                c.ListenBodyList = body.SceneObject.ComponentList;
                c.ListenOther = new ListSeen(c.ListenBodyList);
                c.ListenMask |= ListenersOf(c.ListenBodyList);
            }
        }
        return c.ListenMask;
    }

    private static int ListenersOf(List<Component> comps)
    {
        int m = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Callbacks2D < 0) c.Callbacks2D = (int)CallbacksOf(c.GetType());
            m |= c.Callbacks2D;
        }
        return m;
    }

    private List<Component>? Receivers(Collider2D c, Callback want) =>
        (ListenersOf(c) & (int)want) == 0 ? null : Receivers(c.SceneObject, c.Attached, want);

    /// <summary>The enabled components of the object (and of the body's object) that handle the callback, in a list
    /// to give back with <see cref="ReturnReceivers"/>; null when there are none.</summary>
    private List<Component>? Receivers(SceneObject obj, Rigidbody2D? body, Callback want)
    {
        if (_receiverDepth == _receivers.Count) _receivers.Add(new List<Component>());
        var list = _receivers[_receiverDepth];
        list.Clear();
        AddReceivers(list, obj, want);
        if (body is not null && !body.IsDestroyed && body.SceneObject != obj) AddReceivers(list, body.SceneObject, want);
        if (list.Count == 0) return null;
        _receiverDepth++;
        return list;
    }

    private void ReturnReceivers() => _receivers[--_receiverDepth].Clear();

    private static void AddReceivers(List<Component> list, SceneObject obj, Callback want)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Callbacks2D < 0) c.Callbacks2D = (int)CallbacksOf(c.GetType());
            if ((c.Callbacks2D & (int)want) != 0 && c.IsActiveAndEnabled) list.Add(c);
        }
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
