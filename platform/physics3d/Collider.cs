using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics3D;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// its parents (colliders of child objects make one compound body); without one it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal readonly List<RigidBodyShape> Shapes = new();
    internal Rigidbody? Owner;
    internal JBody? StaticBody;
    internal bool StaticPending;
    internal int PoseVersion = -1;
    internal Vector3 BuiltScale;
    /// <summary>Where the collider's convex shape sits in its own frame when it was last built (its centre).</summary>
    internal Vector3 BuiltOffset;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal bool Registered;
    internal bool ListensToCollisions;

    /// <summary>A trigger reports overlaps and stops nothing. Wheels cannot be triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            if (value && !HasShape) { RefuseOnWheel("made a trigger"); return; }
            _isTrigger = value;
            Owner?.MarkMassDirty();
            PhysicsWorld3D.Current?.DropContacts(this, null);
        }
    }

    /// <summary>Surface material; null uses the default friction (0.6) and no bounce. Wheels take their grip from their friction curves.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            if (value is not null && !HasShape) { RefuseOnWheel("given a material"); return; }
            _material = value;
            PhysicMaterial.Changed();
        }
    }

    /// <summary>The body this collider moves with (none for a static collider).</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the collider's shapes (empty at the object's position when it has none).</summary>
    public Bounds Bounds
    {
        get
        {
            PhysicsWorld3D.Current?.SyncPoses();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) b = JBoundingBox.CreateMerged(b, Shapes[i].WorldBoundingBox);
            return Bounds.FromMinMax(b.Min.ToN(), b.Max.ToN());
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsWorld3D.Current?.SyncPoses();
        if (Shapes.Count == 0) return Transform.Position;
        var best = position;
        float bestDist = float.MaxValue;
        var point = SupportPrimitives.CreatePoint();
        var pj = position.ToJ();
        var ident = JQuaternion.Identity;
        foreach (var s in Shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            var ori = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Distance(point, s, ident, ori, pj, pos, out _, out var pb, out _, out float dist))
                return position; // inside
            if (dist < bestDist) { bestDist = dist; best = pb.ToN(); }
        }
        return best;
    }

    /// <summary>Builds this collider's shapes in the collider's local frame, scaled; null and a logged error when the size is invalid.</summary>
    internal abstract RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset);

    /// <summary>Static triangle meshes make many shapes at once; the rest one convex shape.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Wheels are ray casts, not shapes.</summary>
    internal virtual bool HasShape => true;

    internal virtual void CreateTriangles(Vector3 scale, Vector3 relPosition, Quaternion relRotation, Vector3 comShift, List<RigidBodyShape> into) { }

    /// <summary>Called when a shape-defining value changed.</summary>
    protected void ShapeChanged()
    {
        if (Registered) PhysicsWorld3D.Current?.RebuildCollider(this);
    }

    private void RefuseOnWheel(string what) =>
        EngineLog.Error($"{GetType().Name} on '{SceneObject.Name}' cannot be {what}: a wheel touches the ground by its ray and grips by its friction curves");

    internal static bool CheckSize(float v, string what, Component c)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        EngineLog.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {what} {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a positive size; the collider is left without a shape");
        return false;
    }

    protected internal override void OnEnable() => PhysicsWorld3D.Get().AddCollider(this);
    protected internal override void OnDisable() => PhysicsWorld3D.Current?.RemoveCollider(this);
    internal override void Released() => PhysicsWorld3D.Current?.RemoveCollider(this);

    internal float Friction => _material?.DynamicFriction ?? PhysicMaterial.DefaultFriction;
    internal float StaticFriction => _material?.StaticFriction ?? PhysicMaterial.DefaultFriction;
    internal float Bounce => _material?.Bounciness ?? 0f;
    internal PhysicMaterialCombine FrictionMode => _material?.FrictionCombine ?? PhysicMaterialCombine.Average;
    internal PhysicMaterialCombine BounceMode => _material?.BounceCombine ?? PhysicMaterialCombine.Average;
}
