/*
 * Keeps each node's position, rotation and scale in its parent's space and derives the world pose
 * from them on demand. Setters for world values first convert into the parent's space, so the
 * local fields are the stored truth and the world matrix and rotation are a cache. A change runs
 * down the tree through MarkDirty, which flags caches, bumps versions and tells watchers. A read
 * runs up the tree through UpdateWorld, which rebuilds only what is flagged. SetParent keeps the
 * parent link, the child lists and the scene's root list in step, so links should change only
 * through it or the destroy path.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent; the tree of scene objects.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Covers both cached world values below; it starts true so that the first read builds them.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped whenever this transform's world pose changes (also through an ancestor).</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change of this transform's world pose.</summary>
    internal ITransformWatcher? Watcher;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    /// <summary>
    /// This is the live list, so reparenting or reordering a child while enumerating it makes the
    /// enumerator throw; copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Rejected before storing, because one NaN here would spread into the world matrix of
            // every descendant. The old value stays.
            if (!value.IsFinite()) { RejectNonFinite(nameof(LocalPosition)); return; }
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!value.IsFinite()) { RejectNonFinite(nameof(LocalRotation)); return; }
            // Kept at unit length, since UpdateWorld and the inverse rotations rely on it; a
            // near-zero quaternion becomes identity.
            _localRotation = NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!value.IsFinite()) { RejectNonFinite(nameof(LocalScale)); return; }
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but worked out from the quaternion, so reading may give a
        // different triple for the same orientation than was set.
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            if (!value.IsFinite()) { RejectNonFinite(nameof(Position)); return; }
            // With a parent at (10,0,0), unrotated and scaled by 2, setting (14,0,0) stores
            // (2,0,0), since 2 * 2 + 10 = 14.
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            if (!value.IsFinite()) { RejectNonFinite(nameof(Rotation)); return; }
            value = NormalizeSafe(value);
            // World rotation is parent * local, so local is inverse(parent) * world; the order
            // matters because quaternion products do not commute.
            _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec3.Forward, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec3.Right, Rotation);
        // The new rotation is built from the axis alone, so any earlier twist around it is lost;
        // the Up setter does the same.
        set => Rotation = Quat.FromToRotation(Vec3.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec3.Up, Rotation);
        set => Rotation = Quat.FromToRotation(Vec3.Up, value);
    }

    /// <summary>Row-vector matrix: a local point p maps to p * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A zero scale on some axis leaves no inverse, and identity is
    /// then used, so points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // both taken in before the pose (and this object's children) are marked as moved, once
        bool moved = false;
        // Each part is checked by itself: a non-finite position is logged and dropped while a
        // valid rotation still applies, and the other way round.
        if (!position.IsFinite()) RejectNonFinite(nameof(Position));
        else
        {
            _localPosition = _parent is null ? position : _parent.InverseTransformPoint(position);
            moved = true;
        }
        if (!rotation.IsFinite()) RejectNonFinite(nameof(Rotation));
        else
        {
            rotation = NormalizeSafe(rotation);
            _localRotation = _parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
            moved = true;
        }
        if (moved) MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Goes through both setters, so two valid values bump Version and notify the watcher
        // twice.
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length, whereas TransformVector also applies
    /// scale; neither adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>
    /// A Self delta is turned by the world rotation but not scaled, so its length is in world units
    /// even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; the world case multiplies on
        // the left to turn about the world's axes.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point: an object at (3,0,0) turned 180 degrees about up
        // around (1,0,0) lands at (-1,0,0). The next line turns the object itself by the same
        // amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() < 1E-12f) return;
        Rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vec3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this object, so it counts as its own child; SetParent relies on that
        // to refuse parenting an object to itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Wheel FL").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/Body//Wheel" equals "Body/Wheel" and an empty path
            // returns this object.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (_parent is not null)
            {
                _parent._children.Remove(this);
                // The count is taken after the removal: with three siblings it is 2, so
                // int.MaxValue clamps to 2 and lands last, while a negative value lands first.
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
                SceneObject.StructureChanged();
            }
            else
            {
                SceneObject.Scene?.MoveRoot(SceneObject, value);
                SceneObject.StructureChanged();
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // A parent inside this subtree would form a loop, and the walks in Root, IsChildOf and
        // MarkDirty would not end.
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineLog.Error($"Transform: cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'");
            return;
        }
        if (IsDestroyedQuietly || (parent is not null && parent.IsDestroyedQuietly)) return;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Must be read before relinking, since the world pose is computed through the current
        // parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        // Also taken before the move, because ancestors may affect it; the last call compares
        // against it.
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        SceneObject.StructureChanged();
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // Moving under a parent in another scene takes the whole subtree along; moving to the
            // root stays in the old scene.
            if (parent.SceneObject.Scene != oldScene) SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else oldScene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes 3. Skew from rotated,
                // unevenly scaled parents cannot be reproduced this way.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        // Needed even when the local pose was kept, as the new parent changes the world pose.
        MarkDirty();
        SceneObject.HierarchyActiveMayHaveChanged(wasActive);
    }

    private bool IsDestroyedQuietly => SceneObject.IsDestroyed;

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which avoids storing an infinite scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1E-12f ? a : a / b;

    private static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.Length();
        return l < 1E-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    private void RejectNonFinite(string what) =>
        EngineLog.Error($"Transform '{SceneObject?.Name}': non-finite {what} ignored{NonFiniteOrigin.Describe(this)}");

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        // The flag is set first, so a watcher that reads this pose gets the new one; the children
        // are flagged only after it returns.
        Watcher?.PoseChanged(this);
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation,
        // and the parent's matrix last.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Composed from rotations rather than extracted from the matrix, where scale and skew
            // would distort it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            // Unlike SetParent with null, this does not list the object as a scene root or mark
            // its pose as changed.
            _parent._children.Remove(this);
            SceneObject.StructureChanged();
            _parent = null;
        }
    }

    /// <summary>Copies the local pose of another transform (used when copying object trees).</summary>
    internal void CopyLocalPose(Transform other)
    {
        // Writes the fields directly so the pose is marked once; parent and children are not
        // copied.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}

public enum Space { World, Self }
