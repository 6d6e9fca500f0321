using System.Numerics;
using Platform.Core;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    // Transforms that code moved since the last sync, bodies whose shapes wait for a rebuild, bodies to teleport.
    private readonly List<PoseWatch> _moved = new();
    private readonly List<Rigidbody> _shapesPending = new();
    private readonly List<Rigidbody> _teleports = new();
    private readonly List<Rigidbody> _placing = new();
    private readonly List<Collider> _staticPending = new();
    // Set while the world itself writes poses to transforms: those moves are no news to it.
    private bool _writingPoses;

    /// <summary>
    /// The body and the colliders with shapes on one transform. Code moving the transform (or an ancestor) queues it
    /// once for the next pose sync; the world's own writes do not.
    /// </summary>
    private sealed class PoseWatch(PhysicsWorld3D world) : ITransformWatcher
    {
        public readonly PhysicsWorld3D World = world;
        public Rigidbody? Body;
        public readonly List<Collider> Colliders = new(1);
        public bool Queued;

        public void PoseChanged(Transform transform)
        {
            if (World != _current)
            {
                transform.Watcher = null; // a world that was reset
                return;
            }
            if (Queued || World._writingPoses) return;
            Queued = true;
            World._moved.Add(this);
        }
    }

    private PoseWatch Watch(Transform t)
    {
        if (t.Watcher is PoseWatch w && w.World == this) return w;
        w = new PoseWatch(this);
        t.Watcher = w;
        return w;
    }

    private void Unwatch(Transform t, Rigidbody? body, Collider? collider)
    {
        if (t.Watcher is not PoseWatch w || w.World != this) return;
        if (body is not null && w.Body == body) w.Body = null;
        if (collider is not null) w.Colliders.Remove(collider);
        if (w.Body is null && w.Colliders.Count == 0) t.Watcher = null;
    }

    /// <summary>The body's shapes are built again at the next pose sync (before a step or a query).</summary>
    internal void QueueShapes(Rigidbody rb)
    {
        if (rb.ShapesQueued) return;
        rb.ShapesQueued = true;
        _shapesPending.Add(rb);
    }

    /// <summary>Teleports a body to its transform's pose (an interpolated body is drawn there at once).</summary>
    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        if (rb.Body is null) return;
        EnsureShapes(rb);
        var t = rb.Transform;
        var rot = t.Rotation;
        rb.Body.Position = (t.Position + Vector3.Transform(rb.ComLocal, rot)).ToJ();
        rb.Body.Orientation = rot.ToJ();
        rb.WrittenVersion = t.Version;
        rb.WrittenPosition = rb.CurrentPosition = rb.PreviousPosition = t.Position;
        rb.WrittenRotation = rb.CurrentRotation = rb.PreviousRotation = rot;
    }

    /// <summary>Brings bodies and static colliders up to the transforms code moved (before a step or a query), and
    /// rebuilds the shapes that changed.</summary>
    internal void SyncPoses()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var w = _moved[i];
            w.Queued = false;
            foreach (var c in w.Colliders) SyncCollider(c);
            if (w.Body is { Body: not null } rb && rb.Transform.Version != rb.WrittenVersion) _teleports.Add(rb);
        }
        _moved.Clear();
        for (int i = 0; i < _shapesPending.Count; i++)
        {
            var rb = _shapesPending[i];
            rb.ShapesQueued = false;
            EnsureShapes(rb);
        }
        _shapesPending.Clear();
        // colliders whose body did not come after all
        for (int i = 0; i < _staticPending.Count; i++)
        {
            var c = _staticPending[i];
            if (!c.StaticPending) continue;
            c.StaticPending = false;
            if (c.Registered && c.Owner is null && c.StaticBody is null) BuildStatic(c);
        }
        _staticPending.Clear();
        foreach (var rb in _teleports)
            if (rb.Body is not null && rb.Transform.Version != rb.WrittenVersion) SyncBodyFromTransform(rb);
        _teleports.Clear();
    }

    private void SyncCollider(Collider c)
    {
        if (!c.Registered || !c.HasShape) return;
        var ct = c.Transform;
        if (ct.Version == c.PoseVersion) return;
        if (c.Owner is { Body: not null } rb)
        {
            if (ct == rb.Transform)
            {
                // On the body's own object only a change of scale reshapes the collider.
                c.PoseVersion = ct.Version;
                if (Vector3.DistanceSquared(ct.LossyScale, c.BuiltScale) > 1E-10f) rb.ShapesDirty = true;
                return;
            }
            var oldPos = c.RelPosition;
            var oldRot = c.RelRotation;
            var oldScale = c.BuiltScale;
            UpdateRelativePose(c, rb);
            bool rescaled = Vector3.DistanceSquared(oldScale, c.BuiltScale) > 1E-10f;
            if (rescaled || Vector3.DistanceSquared(oldPos, c.RelPosition) > 1E-10f || MathF.Abs(Quaternion.Dot(oldRot, c.RelRotation)) < 0.999999f)
            {
                if (!rescaled && MoveTriggerInPlace(c, rb)) return;
                rb.ShapesDirty = true;
            }
            return;
        }
        if (c.StaticBody is not { } sb) return;
        c.PoseVersion = ct.Version;
        if (Vector3.DistanceSquared(ct.LossyScale, c.BuiltScale) > 1E-10f)
        {
            RebuildCollider(c);
            return;
        }
        sb.Position = ct.Position.ToJ();
        sb.Orientation = ct.Rotation.ToJ();
    }

    /// <summary>
    /// A trigger that moved within its awake body (a camera's sphere on its rig, moved every frame) takes its new place
    /// in its shape as it is: it weighs nothing and stops nothing, so the body's mass, centre and other shapes stay as a
    /// rebuild would leave them. False when the body's shapes are built afresh anyway or the shape is not a single
    /// placed convex one.
    /// </summary>
    private static bool MoveTriggerInPlace(Collider c, Rigidbody rb)
    {
        if (!c.IsTrigger || rb.ShapesDirty || rb.Body is not { IsActive: true } || c.Shapes.Count != 1 || c.Shapes[0] is not OwnedShape s)
            return false;
        s.Translation = (c.RelPosition + Vector3.Transform(c.BuiltOffset, c.RelRotation) - rb.ComLocal).ToJ();
        s.Transformation = c.RelRotation.ToJMatrix();
        return true;
    }

    /// <summary>After bodies came or went: their depths in the hierarchy and which bodies nest under which.</summary>
    private void SortBodies()
    {
        if (!_bodyOrderDirty) return;
        _bodyOrderDirty = false;
        _nested = false;
        foreach (var rb in _bodies) rb.ChildBodies.Clear();
        foreach (var rb in _bodies)
        {
            int d = 0;
            Rigidbody? above = null;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            {
                d++;
                if (above is null && t.SceneObject.GetComponent<Rigidbody>() is { Body: not null } p) above = p;
            }
            rb.Depth = d;
            if (above is null) continue;
            above.ChildBodies.Add(rb);
            _nested = true;
        }
        // Parents first so that writing a child's pose is never undone by its parent's; stable for equal depth.
        var ordered = _bodies.OrderBy(b => b.Depth).ThenBy(b => b.InstanceId).ToList();
        _bodies.Clear();
        _bodies.AddRange(ordered);
    }

    /// <summary>After a step: the new physics poses of what moved (what is awake and what fell asleep in this step or
    /// the last) become the last step's and go to the transforms.</summary>
    private void WriteBack()
    {
        _stamp++;
        _written.Clear();
        foreach (var jb in _world.RigidBodies.Active)
            if (jb.Tag is Rigidbody awake) Written(awake);
        foreach (var rb in _moving) Written(rb);
        foreach (var rb in _slept) Written(rb);
        foreach (var rb in _written)
        {
            var (pos, rot) = rb.Pose;
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = pos;
            rb.CurrentRotation = rot;
        }
        PlaceTransforms(_written, drawn: false, 0f);
    }

    private void Written(Rigidbody rb)
    {
        if (rb.ListedStamp == _stamp || rb.Body is null) return;
        rb.ListedStamp = _stamp;
        _written.Add(rb);
    }

    /// <summary>
    /// Puts the transforms of the bodies at their last step's pose or, when <paramref name="drawn"/>, an interpolated
    /// body's at its drawn pose. Parents go first, and a body under one of them is put back in place, except a kinematic
    /// one (not moved by <see cref="Rigidbody.MovePosition"/>), which rides along with its parent. A transform that
    /// code moved since it was last written is left alone: the next step teleports its body there.
    /// </summary>
    private void PlaceTransforms(List<Rigidbody> bodies, bool drawn, float alpha)
    {
        var list = _nested ? WithBodiesUnder(bodies) : bodies;
        foreach (var rb in list) rb.MovedByCode = rb.Body is not null && rb.Transform.Version != rb.WrittenVersion;
        _writingPoses = true;
        try
        {
            foreach (var rb in list)
            {
                if (rb.Body is null || rb.MovedByCode) continue;
                if (rb.IsKinematic && !rb.KinematicMoved && rb.Transform.Version != rb.WrittenVersion)
                {
                    // A kinematic body carried by a parent body that was just placed rides along with it; the next
                    // step brings the body to its transform.
                    rb.MovedByCode = true;
                    _teleports.Add(rb);
                    continue;
                }
                var (pos, rot) = drawn && rb.Interpolation != RigidbodyInterpolation.None ? rb.GetDrawPose(alpha) : (rb.CurrentPosition, rb.CurrentRotation);
                var t = rb.Transform;
                if (t.Version == rb.WrittenVersion && pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
                t.SetPositionAndRotation(pos, rot);
                rb.WrittenPosition = pos;
                rb.WrittenRotation = rot;
            }
        }
        finally { _writingPoses = false; }
        foreach (var rb in list)
            if (rb.Body is not null && !rb.MovedByCode) rb.WrittenVersion = rb.Transform.Version;
    }

    /// <summary>The bodies and every body nested under them, parents first.</summary>
    private List<Rigidbody> WithBodiesUnder(List<Rigidbody> bodies)
    {
        _stamp++;
        _placing.Clear();
        foreach (var rb in bodies) AddWithBodiesUnder(rb);
        _placing.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        return _placing;
    }

    private void AddWithBodiesUnder(Rigidbody rb)
    {
        if (rb.PlacedStamp == _stamp) return;
        rb.PlacedStamp = _stamp;
        _placing.Add(rb);
        foreach (var child in rb.ChildBodies) AddWithBodiesUnder(child);
    }
}
