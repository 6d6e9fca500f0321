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
        foreach (var rb in _bodies)
        {
            if (!rb.IsKinematic || rb.Body is not { } kb) continue;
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

    private void DispatchContacts()
    {
        foreach (var p in _nextPairs.Values) { p.Points.Clear(); _pairPool.Push(p); }
        _nextPairs.Clear();

        var contacts = _world.RawData.Contacts;
        float threshold = Physics.BounceThreshold;
        _dispatchStamp++;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Low bits: points valid now; high bits: points the solver used this step (a sliding contact's points
            // break at the end of the step and are found again in the next).
            if ((cd.UsageMask & PointsInStep) == 0) continue;
            var c1 = OwnerOf(cd.Key.Key1);
            var c2 = OwnerOf(cd.Key.Key2);
            if (c1 is null || c2 is null || c1.IsTrigger || c2.IsTrigger) continue;
            var h1 = HostOf(c1);
            if (h1 is null) continue;
            bool c1First = h1.Handle.Equals(cd.Body1);
            var first = c1First ? c1 : c2; // collider on the contact's body 1

            // Friction follows the contact from sticking to sliding and material changes; a point made in the next
            // step bounces by what the pair's closing speed is now.
            (cd.Friction, cd.Restitution) = SurfaceNow(ref cd, c1, c2);
            if (!ListensCached(c1) && !ListensCached(c2)) continue; // nobody hears this pair

            var key = Physics.PairKey(c1, c2);
            if (!_nextPairs.TryGetValue(key, out var pair))
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairData();
                if (c1.InstanceId < c2.InstanceId) { pair.A = c1; pair.B = c2; }
                else { pair.A = c2; pair.B = c1; }
                _nextPairs[key] = pair;
            }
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
            SendCollision(p, entered ? 0 : 1);
        }
        _keys.Clear();
        foreach (var key in _pairs.Keys)
            if (!_nextPairs.ContainsKey(key)) _keys.Add(key);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var p = _pairs[key];
            p.Points.Clear();
            if (Alive(p.A) && Alive(p.B)) SendCollision(p, 2);
        }
        _keptQuiet.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);

        DispatchTriggers();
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

    private readonly HashSet<(int, int)> _keptQuiet = new();

    private static bool Alive(Collider c) => c.Registered && !c.IsDestroyed;

    private static readonly uint PointsInStep = (uint)ContactData.MaskContactAll | ((uint)ContactData.MaskContactAll << 4);

    private static bool PointInStep(uint mask, int k) =>
        (mask & ((uint)ContactData.MaskContact0 << k)) != 0 || (mask & ((uint)ContactData.MaskContact0 << (k + 4))) != 0;

    private int _dispatchStamp;

    /// <summary>Whether the collider's callbacks have a listener, looked up once per step.</summary>
    private bool ListensCached(Collider c)
    {
        if (c.ListenStamp != _dispatchStamp)
        {
            c.ListenStamp = _dispatchStamp;
            c.ListensToCollisions = Listens(c, Listener.Collision);
        }
        return c.ListensToCollisions;
    }

    private void SendCollision(PairData p, int phase)
    {
        if (!Listens(p.A, Listener.Collision) && !Listens(p.B, Listener.Collision)) return;
        // Velocities from before the step: what the bodies had when they met.
        var va = p.A.Owner?.StepStartVelocity ?? Vector3.Zero;
        var vb = p.B.Owner?.StepStartVelocity ?? Vector3.Zero;
        int n = p.Points.Count;
        var ca = new ContactPoint[n];
        var cb = new ContactPoint[n];
        Vector3 impulse = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var (point, normal, imp) = p.Points[i];
            ca[i] = new ContactPoint(point, normal, p.A, p.B, 0f, imp);
            cb[i] = new ContactPoint(point, -normal, p.B, p.A, 0f, imp);
            impulse += normal * imp;
        }
        var forA = new Collision(p.A, p.B, ca, vb - va, impulse);
        var forB = new Collision(p.B, p.A, cb, va - vb, -impulse);
        Deliver(p.A, forA, phase);
        Deliver(p.B, forB, phase);
    }

    private static void Deliver(Collider self, Collision c, int phase)
    {
        ForTargets(self, comp =>
        {
            switch (phase)
            {
                case 0: Call(comp, x => x.OnCollisionEnter(c), "OnCollisionEnter"); break;
                case 1: Call(comp, x => x.OnCollisionStay(c), "OnCollisionStay"); break;
                default: Call(comp, x => x.OnCollisionExit(c), "OnCollisionExit"); break;
            }
        });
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

    /// <summary>Whether any component that would receive this collider's callbacks handles the kind.</summary>
    private static bool Listens(Collider c, Listener kind)
    {
        if (c.IsDestroyed || !c.IsAttachedSafe()) return false;
        if (ObjectListens(c.SceneObject, kind)) return true;
        var owner = c.Owner;
        return owner is not null && owner.SceneObject != c.SceneObject && ObjectListens(owner.SceneObject, kind);
    }

    private static bool ObjectListens(SceneObject o, Listener kind)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((ListenerOf(comps[i].GetType()) & kind) != 0) return true;
        return false;
    }

    /// <summary>Every enabled component of the collider's object and, for a child collider, of its body's object.</summary>
    private static void ForTargets(Collider self, Action<Component> send)
    {
        if (self.IsDestroyed || !self.IsAttachedSafe()) return;
        var obj = self.SceneObject;
        if (obj.IsDestroyed) return;
        SendAll(obj, send);
        var owner = self.Owner;
        if (owner is not null && !owner.IsDestroyed && owner.SceneObject != obj) SendAll(owner.SceneObject, send);
    }

    private static void SendAll(SceneObject obj, Action<Component> send)
    {
        var comps = obj.Components;
        int count = comps.Count;
        if (count <= 1) return;
        var snapshot = count <= 8 ? stackalloc_copy(comps) : comps.ToArray();
        foreach (var comp in snapshot)
            if (comp.IsActiveAndEnabled && comp is not Transform) send(comp);
    }

    private static Component[] stackalloc_copy(IReadOnlyList<Component> comps)
    {
        var a = new Component[comps.Count];
        for (int i = 0; i < a.Length; i++) a[i] = comps[i];
        return a;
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
            SendTrigger(a, b, entered ? 0 : 1);
        }
        _keys.Clear();
        foreach (var key in _triggerPairs.Keys)
            if (!_triggerSeen.ContainsKey(key)) _keys.Add(key);
        _keys.Sort();
        foreach (var key in _keys)
        {
            var (a, b) = _triggerPairs[key];
            if (Alive(a) && Alive(b)) SendTrigger(a, b, 2);
        }
        _triggerPairs.Clear();
        foreach (var (k, v) in _triggerSeen) _triggerPairs[k] = v;
        _triggerSeen.Clear();
    }

    private static void SendTrigger(Collider a, Collider b, int phase)
    {
        if (!Listens(a, Listener.Trigger) && !Listens(b, Listener.Trigger)) return;
        ForTargets(a, comp => Trigger(comp, b, phase));
        ForTargets(b, comp => Trigger(comp, a, phase));
    }

    /// <summary>Tells the trigger's object (and its body's) that <paramref name="other"/> entered it, as a step would.</summary>
    internal static void SendTriggerEnter(Collider trigger, Collider other) => ForTargets(trigger, comp => Trigger(comp, other, 0));

    private static void Trigger(Component comp, Collider other, int phase)
    {
        switch (phase)
        {
            case 0: Call(comp, x => x.OnTriggerEnter(other), "OnTriggerEnter"); break;
            case 1: Call(comp, x => x.OnTriggerStay(other), "OnTriggerStay"); break;
            default: Call(comp, x => x.OnTriggerExit(other), "OnTriggerExit"); break;
        }
    }
}
