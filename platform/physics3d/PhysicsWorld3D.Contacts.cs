using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    private sealed class PairData
    {
        public Collider A = null!, B = null!;
        public readonly List<(Vector3 point, Vector3 normal, float impulse)> Points = new();
    }

    private Dictionary<(int, int), PairData> _pairs = new();
    private Dictionary<(int, int), PairData> _nextPairs = new();
    private readonly Stack<PairData> _pairPool = new();
    private readonly Dictionary<(int, int), (Collider a, Collider b)> _triggerPairs = new();
    private readonly Dictionary<(int, int), (Collider a, Collider b)> _triggerSeen = new();
    private readonly List<(int, int)> _keys = new();

    private sealed class BroadFilter(PhysicsWorld3D w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = w.OwnerOf(proxyA);
            var b = w.OwnerOf(proxyB);
            return a is null || b is null || w.PairAllowed(a, b);
        }
    }

    private sealed class NarrowFilter(PhysicsWorld3D w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = (shapeA as IOwnedShape)?.Owner;
            var b = (shapeB as IOwnedShape)?.Owner;
            // Settings may change while a pair is already known to the broad phase.
            if (a is not null && b is not null && !w.PairAllowed(a, b)) return false;
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                if (penetration >= 0f)
                {
                    var key = Physics.PairKey(a, b);
                    w._triggerSeen[key] = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                }
                return false;
            }
            if (a is not null && b is not null) SetSurface(a, b, shapeA.RigidBody, shapeB.RigidBody, pointA, pointB, normal);
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return w._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }

        /// <summary>
        /// A contact takes its bodies' friction and bounce when it is made: both bodies carry this pair's for that
        /// moment (the engine steps on one thread, pair by pair).
        /// </summary>
        private static void SetSurface(Collider a, Collider b, JBody bodyA, JBody bodyB, in JVector pointA, in JVector pointB, in JVector normal)
        {
            if (SpeedFree(a, b, out var still))
            {
                bodyA.Friction = bodyB.Friction = still.friction;
                bodyA.Restitution = bodyB.Restitution = 0f;
                return;
            }
            var rel = PointVelocity(bodyB.Data, pointB.ToN()) - PointVelocity(bodyA.Data, pointA.ToN());
            var n = normal.ToN();
            float along = Vector3.Dot(rel, n);
            var (friction, bounce) = Surface(a, b, MathF.Abs(along), (rel - n * along).Length());
            bodyA.Friction = bodyB.Friction = friction;
            bodyA.Restitution = bodyB.Restitution = bounce;
        }
    }

    /// <summary>Below this sliding speed (m/s) two surfaces hold by their static friction.</summary>
    internal const float StaticFrictionSpeed = 0.05f;

    /// <summary>
    /// The friction and bounce of a contact between two colliders: static friction while it does not slide, dynamic
    /// while it does, each pair of values mixed by the materials' combine modes; no bounce slower than
    /// <see cref="Physics.BounceThreshold"/>.
    /// </summary>
    private static (float friction, float bounce) Surface(Collider a, Collider b, float closingSpeed, float slidingSpeed)
    {
        float friction = slidingSpeed < StaticFrictionSpeed
            ? PhysicMaterial.Combine(a.StaticFriction, a.FrictionMode, b.StaticFriction, b.FrictionMode)
            : PhysicMaterial.Combine(a.Friction, a.FrictionMode, b.Friction, b.FrictionMode);
        float bounce = closingSpeed < Physics.BounceThreshold ? 0f : Math.Clamp(PhysicMaterial.Combine(a.Bounce, a.BounceMode, b.Bounce, b.BounceMode), 0f, 1f);
        return (friction, bounce);
    }

    /// <summary>Whether the pair's response does not hang on how its contact moves (one friction each, no bounce), and what it is.</summary>
    private static bool SpeedFree(Collider a, Collider b, out (float friction, float bounce) response)
    {
        response = default;
        if (a.Bounce > 0f || b.Bounce > 0f || a.StaticFriction != a.Friction || b.StaticFriction != b.Friction) return false;
        response = (PhysicMaterial.Combine(a.Friction, a.FrictionMode, b.Friction, b.FrictionMode), 0f);
        return true;
    }

    private static Vector3 PointVelocity(in RigidBodyData body, Vector3 point) =>
        body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), point - body.Position.ToN());

    private readonly List<IDynamicTreeProxy> _kinematicCandidates = new();

    /// <summary>
    /// The engine never tests kinematic bodies against static or other kinematic ones; their trigger overlaps are
    /// found here, after the step.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        foreach (var rb in _kinematic)
        {
            if (rb.Body is not { } kb) continue;
            foreach (var c in rb.Colliders)
            {
                foreach (var s in c.Shapes)
                {
                    _kinematicCandidates.Clear();
                    var box = s.WorldBoundingBox;
                    _world.DynamicTree.Query(_kinematicCandidates, box);
                    foreach (var proxy in _kinematicCandidates)
                    {
                        if (proxy is not RigidBodyShape t || t == s || t.RigidBody is not { } tb || tb == kb) continue;
                        if (tb.MotionType == MotionType.Dynamic) continue; // the engine tests these itself
                        var other = OwnerOf(proxy);
                        if (other is null || (!c.IsTrigger && !other.IsTrigger) || !PairAllowed(c, other)) continue;
                        var key = Physics.PairKey(c, other);
                        if (_triggerSeen.ContainsKey(key)) continue;
                        var oa = kb.Orientation; var pa = kb.Position;
                        var ob = tb.Orientation; var pb = tb.Position;
                        if (NarrowPhase.Overlap(s, t, oa, ob, pa, pb))
                            _triggerSeen[key] = c.InstanceId < other.InstanceId ? (c, other) : (other, c);
                    }
                }
            }
        }
    }

    private static JBody? HostOf(Collider c) => c.StaticBody ?? c.Owner?.Body;

    private static bool Resting(Collider c)
    {
        var h = HostOf(c);
        return h is null || h.MotionType == MotionType.Static || !h.IsActive;
    }

    // ---- surfaces ----

    // Colliders whose contacts take their friction and bounce from how they move (bounce, or a static friction of
    // their own); the material version the world last saw.
    private readonly List<Collider> _speedDependent = new();
    private int _materialVersion = -1;

    private static bool SpeedDependent(Collider c) => c.Bounce > 0f || c.StaticFriction != c.Friction;

    private void SurfaceAdded(Collider c)
    {
        if (SpeedDependent(c)) _speedDependent.Add(c);
    }

    private void SurfaceRemoved(Collider c) => _speedDependent.Remove(c);

    /// <summary>
    /// Friction follows a contact from sticking to sliding and material changes; a point made in the next step
    /// bounces by what the pair's closing speed is now. Contacts of surfaces that do neither keep what they were
    /// made with until a material changes; sleeping contacts keep theirs until they wake.
    /// </summary>
    private void UpdateSurfaces()
    {
        if (PhysicMaterial.Version != _materialVersion)
        {
            _materialVersion = PhysicMaterial.Version;
            _speedDependent.Clear();
            foreach (var c in _colliders) SurfaceAdded(c);
            var all = _world.RawData.Contacts;
            for (int i = 0; i < all.Length; i++) UpdateSurface(ref all[i]);
            return;
        }
        foreach (var c in _speedDependent)
        {
            var host = HostOf(c);
            if (host is null) continue;
            foreach (var arbiter in host.Contacts)
                if (arbiter.Body1.IsActive || arbiter.Body2.IsActive) UpdateSurface(ref arbiter.Handle.Data);
        }
    }

    private void UpdateSurface(ref ContactData cd)
    {
        if ((cd.UsageMask & PointsInStep) == 0) return;
        var c1 = OwnerOf(cd.Key.Key1);
        var c2 = OwnerOf(cd.Key.Key2);
        if (c1 is null || c2 is null || c1.IsTrigger || c2.IsTrigger) return;
        (cd.Friction, cd.Restitution) = SurfaceNow(ref cd, c1, c2);
    }

    /// <summary>The surface response of a contact from how its points move now.</summary>
    private static (float friction, float bounce) SurfaceNow(ref ContactData cd, Collider a, Collider b)
    {
        if (SpeedFree(a, b, out var still)) return still;
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        float closing = 0f, sliding = 0f;
        for (int k = 0; k < 4; k++)
        {
            // Points of a sliding contact break at the end of each step: those the solver used still tell its speed.
            if (!PointInStep(cd.UsageMask, k)) continue;
            var ct = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            var rel = b2.Velocity.ToN() + Vector3.Cross(b2.AngularVelocity.ToN(), ct.RelativePosition2.ToN())
                      - b1.Velocity.ToN() - Vector3.Cross(b1.AngularVelocity.ToN(), ct.RelativePosition1.ToN());
            var n = ct.Normal.ToN();
            float along = Vector3.Dot(rel, n);
            closing = MathF.Max(closing, MathF.Abs(along));
            sliding = MathF.Max(sliding, (rel - n * along).Length());
        }
        return Surface(a, b, closing, sliding);
    }

    // ---- collisions ----

    // The colliders whose callbacks have a listener (on their object or their body's), looked up again when a
    // component was added or taken off anywhere or a collider came, went or changed bodies.
    private readonly List<Collider> _collisionListeners = new();
    private bool _listenersDirty = true;
    private int _listenersVersion = -1;
    private readonly List<(Arbiter arbiter, Collider c1, Collider c2)> _heard = new();

    private static readonly Comparison<(Arbiter arbiter, Collider c1, Collider c2)> ByKey = static (x, y) =>
    {
        var a = x.arbiter.Handle.Data.Key;
        var b = y.arbiter.Handle.Data.Key;
        return a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);
    };

    private void RefreshListeners()
    {
        if (!_listenersDirty && _listenersVersion == SceneObject.ComponentsVersion) return;
        _listenersDirty = false;
        _listenersVersion = SceneObject.ComponentsVersion;
        _collisionListeners.Clear();
        foreach (var c in _colliders)
        {
            c.ListensToCollisions = (ListenersOf(c) & Listener.Collision) != 0;
            if (c.ListensToCollisions) _collisionListeners.Add(c);
        }
    }

    /// <summary>
    /// After a step: the pairs of colliders touching in it whose callbacks someone hears enter or stay; pairs that
    /// stopped touching exit. A resting pair of sleeping bodies stays entered without stay calls until it wakes.
    /// </summary>
    private void DispatchContacts()
    {
        UpdateSurfaces();
        RefreshListeners();
        foreach (var p in _nextPairs.Values) { p.Points.Clear(); _pairPool.Push(p); }
        _nextPairs.Clear();

        // The awake contacts of the colliders heard, each once, in a stable order.
        _heard.Clear();
        foreach (var l in _collisionListeners)
        {
            var host = HostOf(l);
            if (host is null) continue;
            foreach (var arbiter in host.Contacts)
            {
                if (!arbiter.Body1.IsActive && !arbiter.Body2.IsActive) continue;
                ref var cd = ref arbiter.Handle.Data;
                // Low bits: points valid now; high bits: points the solver used this step (a sliding contact's points
                // break at the end of the step and are found again in the next).
                if ((cd.UsageMask & PointsInStep) == 0) continue;
                var c1 = OwnerOf(cd.Key.Key1);
                var c2 = OwnerOf(cd.Key.Key2);
                if (c1 is null || c2 is null || c1.IsTrigger || c2.IsTrigger) continue;
                var other = c1 == l ? c2 : c2 == l ? c1 : null;
                if (other is null || (other.ListensToCollisions && other.InstanceId < l.InstanceId)) continue; // heard from the other side
                _heard.Add((arbiter, c1, c2));
            }
        }
        _heard.Sort(ByKey);
        foreach (var (arbiter, c1, c2) in _heard)
        {
            ref var cd = ref arbiter.Handle.Data;
            var key = Physics.PairKey(c1, c2);
            if (!_nextPairs.TryGetValue(key, out var pair))
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairData();
                if (c1.InstanceId < c2.InstanceId) { pair.A = c1; pair.B = c2; }
                else { pair.A = c2; pair.B = c1; }
                _nextPairs[key] = pair;
            }
            var first = HostOf(c1)!.Handle.Equals(cd.Body1) ? c1 : c2; // collider on the contact's body 1
            bool aIsFirst = pair.A == first;
            var origin = cd.Body1.Data.Position.ToN();
            for (int k = 0; k < 4; k++)
            {
                if (!PointInStep(cd.UsageMask, k)) continue;
                var ct = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                var n = -ct.Normal.ToN(); // Jitter's normal points from body 1 to body 2
                var point = origin + ct.RelativePosition1.ToN();
                pair.Points.Add((point, aIsFirst ? n : -n, ct.Impulse * Substeps));
            }
        }
        _heard.Clear();

        // Resting pairs that the engine stopped testing (sleeping bodies) keep touching silently.
        foreach (var (key, old) in _pairs)
        {
            if (_nextPairs.ContainsKey(key) || !Alive(old.A) || !Alive(old.B)) continue;
            if (Resting(old.A) && Resting(old.B))
            {
                var keep = _pairPool.Count > 0 ? _pairPool.Pop() : new PairData();
                keep.A = old.A; keep.B = old.B;
                _nextPairs[key] = keep;
                _keptQuiet.Add(key);
            }
        }

        // Enter and stay, in a stable order.
        _keys.Clear();
        _keys.AddRange(_nextPairs.Keys);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var p = _nextPairs[key];
            if (_keptQuiet.Contains(key)) continue;
            bool entered = !_pairs.ContainsKey(key);
            SendCollision(p, entered ? Phase.Enter : Phase.Stay);
        }
        _keys.Clear();
        foreach (var key in _pairs.Keys)
            if (!_nextPairs.ContainsKey(key)) _keys.Add(key);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var p = _pairs[key];
            p.Points.Clear();
            if (Alive(p.A) && Alive(p.B)) SendCollision(p, Phase.Exit);
        }
        _keptQuiet.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);

        DispatchTriggers();
    }

    private readonly HashSet<(int, int)> _keptQuiet = new();

    private static bool Alive(Collider c) => c.Registered && !c.IsDestroyed;

    private static readonly uint PointsInStep = (uint)ContactData.MaskContactAll | ((uint)ContactData.MaskContactAll << 4);

    private static bool PointInStep(uint mask, int k) =>
        (mask & ((uint)ContactData.MaskContact0 << k)) != 0 || (mask & ((uint)ContactData.MaskContact0 << (k + 4))) != 0;

    private enum Phase { Enter, Stay, Exit }

    /// <summary>Sends a pair's callback to the components of each side that handle it; the collision each side gets is
    /// filled only when it has someone to hear it.</summary>
    private void SendCollision(PairData p, Phase phase)
    {
        // Velocities from before the step: what the bodies had when they met.
        var va = p.A.Owner?.StepStartVelocity ?? Vector3.Zero;
        var vb = p.B.Owner?.StepStartVelocity ?? Vector3.Zero;
        var forA = Receivers(p.A, Listener.Collision);
        if (forA is not null)
        {
            var c = CollisionAt(_receiverDepth - 1);
            c.Set(p.A, p.B, p.Points, flip: false, vb - va);
            try { Deliver(forA, c, phase); }
            finally { c.Clear(); ReturnReceivers(); }
        }
        var forB = Receivers(p.B, Listener.Collision);
        if (forB is not null)
        {
            var c = CollisionAt(_receiverDepth - 1);
            c.Set(p.B, p.A, p.Points, flip: true, va - vb);
            try { Deliver(forB, c, phase); }
            finally { c.Clear(); ReturnReceivers(); }
        }
    }

    // The collisions handed to callbacks, one per delivery under way, filled afresh for each.
    private readonly List<Collision> _collisions = new();

    private Collision CollisionAt(int depth)
    {
        while (_collisions.Count <= depth) _collisions.Add(new Collision());
        return _collisions[depth];
    }

    private static void Deliver(List<Component> receivers, Collision c, Phase phase)
    {
        foreach (var comp in receivers)
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: comp.OnCollisionEnter(c); break;
                    case Phase.Stay: comp.OnCollisionStay(c); break;
                    default: comp.OnCollisionExit(c); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e, $"OnCollision{phase} of {comp}"); }
        }
    }

    [Flags]
    private enum Listener { None = 0, Collision = 1, Trigger = 2 }

    private static readonly Dictionary<Type, Listener> ListenerCache = new();

    private static Listener ListenerOf(Type t)
    {
        if (ListenerCache.TryGetValue(t, out var l)) return l;
        l = Listener.None;
        foreach (var name in new[] { nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit) })
            if (Overrides(t, name, typeof(Collision))) l |= Listener.Collision;
        foreach (var name in new[] { nameof(Component.OnTriggerEnter), nameof(Component.OnTriggerStay), nameof(Component.OnTriggerExit) })
            if (Overrides(t, name, typeof(Collider))) l |= Listener.Trigger;
        ListenerCache[t] = l;
        return l;
    }

    private static bool Overrides(Type t, string method, Type arg)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { arg });
        return mi is not null && mi.DeclaringType != typeof(Component);
    }

    private static Listener ListenerOf(Component c)
    {
        if (c.Callbacks3D < 0) c.Callbacks3D = (int)ListenerOf(c.GetType());
        return (Listener)c.Callbacks3D;
    }

    /// <summary>Which callbacks the components of the collider's object and, for a child collider, of its body's object handle.</summary>
    private static Listener ListenersOf(Collider c)
    {
        if (c.IsDestroyed || !c.IsAttachedSafe()) return Listener.None;
        var l = ObjectListens(c.SceneObject);
        var owner = c.Owner;
        if (owner is not null && owner.SceneObject != c.SceneObject) l |= ObjectListens(owner.SceneObject);
        return l;
    }

    private static Listener ObjectListens(SceneObject o)
    {
        var l = Listener.None;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) l |= ListenerOf(comps[i]);
        return l;
    }

    // Lists of receivers, one per delivery under way (a callback's own queries never deliver, but two sides do).
    private readonly List<List<Component>> _receivers = new();
    private int _receiverDepth;

    /// <summary>The components of the collider's object and, for a child collider, of its body's object that handle
    /// the callbacks, in a list to give back with <see cref="ReturnReceivers"/>; null when there are none. Whether
    /// each is enabled is asked when its call comes (an earlier callback may switch it).</summary>
    private List<Component>? Receivers(Collider self, Listener kind)
    {
        if (self.IsDestroyed || !self.IsAttachedSafe()) return null;
        var obj = self.SceneObject;
        if (obj.IsDestroyed) return null;
        if (_receiverDepth == _receivers.Count) _receivers.Add(new List<Component>());
        var list = _receivers[_receiverDepth];
        list.Clear();
        AddReceivers(list, obj, kind);
        var owner = self.Owner;
        if (owner is not null && !owner.IsDestroyed && owner.SceneObject != obj) AddReceivers(list, owner.SceneObject, kind);
        if (list.Count == 0) return null;
        _receiverDepth++;
        return list;
    }

    private void ReturnReceivers() => _receivers[--_receiverDepth].Clear();

    private static void AddReceivers(List<Component> list, SceneObject obj, Listener kind)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if ((ListenerOf(comps[i]) & kind) != 0) list.Add(comps[i]);
    }

    private void DispatchTriggers()
    {
        DetectKinematicTriggers();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (_triggerSeen.ContainsKey(key) || !Alive(pair.a) || !Alive(pair.b)) continue;
            if (Resting(pair.a) && Resting(pair.b)) _triggerSeen[key] = pair;
        }
        _keys.Clear();
        _keys.AddRange(_triggerSeen.Keys);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var (a, b) = _triggerSeen[key];
            bool entered = !_triggerPairs.ContainsKey(key);
            SendTrigger(a, b, entered ? Phase.Enter : Phase.Stay);
        }
        _keys.Clear();
        foreach (var key in _triggerPairs.Keys)
            if (!_triggerSeen.ContainsKey(key)) _keys.Add(key);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var (a, b) = _triggerPairs[key];
            if (Alive(a) && Alive(b)) SendTrigger(a, b, Phase.Exit);
        }
        _triggerPairs.Clear();
        foreach (var (k, v) in _triggerSeen) _triggerPairs[k] = v;
        _triggerSeen.Clear();
    }

    private void SendTrigger(Collider a, Collider b, Phase phase)
    {
        var forA = Receivers(a, Listener.Trigger);
        try
        {
            if (forA is not null) Trigger(forA, b, phase);
        }
        finally { if (forA is not null) ReturnReceivers(); }
        var forB = Receivers(b, Listener.Trigger);
        try
        {
            if (forB is not null) Trigger(forB, a, phase);
        }
        finally { if (forB is not null) ReturnReceivers(); }
    }

    /// <summary>Tells the trigger's object (and its body's) that <paramref name="other"/> entered it, as a step would.</summary>
    internal static void SendTriggerEnter(Collider trigger, Collider other)
    {
        var world = Get();
        var receivers = world.Receivers(trigger, Listener.Trigger);
        if (receivers is null) return;
        try { Trigger(receivers, other, Phase.Enter); }
        finally { world.ReturnReceivers(); }
    }

    private static void Trigger(List<Component> receivers, Collider other, Phase phase)
    {
        foreach (var comp in receivers)
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: comp.OnTriggerEnter(other); break;
                    case Phase.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e, $"OnTrigger{phase} of {comp}"); }
        }
    }
}
