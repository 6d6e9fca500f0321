using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private WheelCollider? _rayWheel;
    private int _rayMask;
    private bool _rayTriggers;
    private DynamicTree.RayCastFilterPre? _wheelPre, _queryPre;
    private DynamicTree.RayCastFilterPost? _outsidePost;

    internal bool WheelRay(WheelCollider wheel, Vector3 origin, Vector3 dir, float length, out RaycastHit hit, out RigidBodyShape? shape)
    {
        hit = default;
        shape = null;
        _rayWheel = wheel;
        _wheelPre ??= proxy =>
        {
            var c = OwnerOf(proxy);
            if (c is null || c.IsTrigger || !c.Registered) return false;
            var w = _rayWheel!;
            if (w.Owner is not null && c.Owner == w.Owner) return false;
            return Physics.ShouldCollide(w, c);
        };
        _outsidePost ??= r => r.Normal.LengthSquared() > 0f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), length, _wheelPre, _outsidePost, out var proxy, out var normal, out float lambda))
            return false;
        var owner = proxy is null ? null : OwnerOf(proxy);
        if (owner is null) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = Vector3.Normalize(normal.ToN()), Distance = lambda, Collider = owner };
        shape = proxy as RigidBodyShape;
        return true;
    }

    private bool Accept(Collider? c) =>
        c is not null && c.Registered && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1 << c.SceneObject.Layer)) != 0;

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        SyncPoses();
        _rayMask = mask;
        _rayTriggers = triggers;
        _queryPre ??= proxy => Accept(OwnerOf(proxy));
        _outsidePost ??= r => r.Normal.LengthSquared() > 0f;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _queryPre, _outsidePost, out var proxy, out var normal, out float lambda))
            return false;
        var owner = proxy is null ? null : OwnerOf(proxy);
        if (owner is null) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = Vector3.Normalize(normal.ToN()), Distance = lambda, Collider = owner };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers)
    {
        SyncPoses();
        _rayMask = mask;
        _rayTriggers = triggers;
        _candidates.Clear();
        var o = origin.ToJ();
        var d = dir.ToJ();
        _world.DynamicTree.Query(_candidates, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s) continue;
            var c = OwnerOf(proxy);
            if (!Accept(c)) continue;
            if (!s.RayCast(o, d, out var normal, out float lambda)) continue;
            if (normal.LengthSquared() == 0f || lambda < 0f || lambda > maxDistance) continue;
            if (best.TryGetValue(c!, out var old) && old.Distance <= lambda) continue;
            best[c!] = new RaycastHit { Point = origin + dir * lambda, Normal = Vector3.Normalize(normal.ToN()), Distance = lambda, Collider = c! };
        }
        return Sorted(best.Values);
    }

    internal RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool triggers)
    {
        SyncPoses();
        _rayMask = mask;
        _rayTriggers = triggers;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1E5f : maxDistance;
        var end = origin + dir * reach;
        var r = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(origin, end).ToJ() - r.ToJ(), Vector3.Max(origin, end).ToJ() + r.ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ident = JQuaternion.Identity;
        var o = origin.ToJ();
        var sweep = dir.ToJ();
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s) continue;
            var c = OwnerOf(proxy);
            if (!Accept(c)) continue;
            if (!s.Sweep(sphere, ident, o, sweep, out _, out var pb, out var normal, out float lambda)) continue;
            if (lambda < 0f || lambda > reach) continue;
            var n = normal.ToN();
            if (n.LengthSquared() > 0f)
            {
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, dir) > 0f) n = -n;
            }
            var hit = new RaycastHit { Point = lambda <= 0f ? origin : pb.ToN(), Normal = n, Distance = MathF.Max(0f, lambda), Collider = c! };
            if (best.TryGetValue(c!, out var old) && old.Distance <= hit.Distance) continue;
            best[c!] = hit;
        }
        return Sorted(best.Values);
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int mask, bool triggers)
    {
        SyncPoses();
        _rayMask = mask;
        _rayTriggers = triggers;
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ident = JQuaternion.Identity;
        var pos = center.ToJ();
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || s.RigidBody is null) continue;
            var c = OwnerOf(proxy);
            if (!Accept(c) || seen.Contains(c!)) continue;
            var ori = s.RigidBody.Orientation;
            var bp = s.RigidBody.Position;
            if (NarrowPhase.Overlap(sphere, s, ident, ori, pos, bp))
            {
                seen.Add(c!);
                found.Add(c!);
            }
        }
        found.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return found.ToArray();
    }

    private static RaycastHit[] Sorted(IEnumerable<RaycastHit> hits)
    {
        var a = hits.ToArray();
        Array.Sort(a, (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.InstanceId.CompareTo(y.Collider.InstanceId));
        return a;
    }
}
