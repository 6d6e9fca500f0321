using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors in its parent's rectangle. The anchors are
/// fractions of the parent's rectangle (0,0 bottom left, 1,1 top right); the pivot is a fraction of the element's
/// own rectangle; the anchored position is the pivot's offset from the anchor reference point (the anchors blended
/// by the pivot); the size delta is what the size adds to the distance between the anchors. The local position
/// follows from those values and is recomputed whenever they or the parent's rectangle change.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // the state the local position was last computed from
    private bool _applied;
    private bool _dirty = true;
    private Transform? _appliedParent;
    private Rect _appliedParentRect;
    private Vector2 _reference;
    private Vector2 _appliedLocal;
    private Rect _rect;
    private int _checkedGeometry = -1, _checkedVersion = -1;

    /// <summary>Bumped whenever any rectangle's size or placement inputs change (layout uses it to skip idle frames).</summary>
    public static int GeometryVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetVector(ref _anchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetVector(ref _anchorMax, value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetVector(ref _pivot, value, nameof(Pivot));
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetVector(ref _sizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - _reference;
        }
        set
        {
            if (!IsFinite(value)) { Reject(nameof(AnchoredPosition)); return; }
            EnsureLayout();
            var lp = LocalPosition;
            var target = value + _reference;
            if (lp.X == target.X && lp.Y == target.Y) return;
            LocalPosition = new Vector3(target, lp.Z);
            _appliedLocal = target;
            GeometryVersion++;
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a, LocalPosition.Z);
        }
        set
        {
            if (!value.IsFinite()) { Reject(nameof(AnchoredPosition3D)); return; }
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) LocalPosition = lp with { Z = value.Z };
        }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!IsFinite(value)) { Reject(nameof(OffsetMin)); return; }
            var change = value - OffsetMin;
            SizeDelta = _sizeDelta - change;
            AnchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!IsFinite(value)) { Reject(nameof(OffsetMax)); return; }
            var change = value - OffsetMax;
            SizeDelta = _sizeDelta + change;
            AnchoredPosition += change * _pivot;
        }
    }

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) { Reject(nameof(SetSizeWithCurrentAnchors)); return; }
        var parentSize = ParentRect().Size;
        int i = (int)axis;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> in from it, <paramref name="size"/> long across it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) { Reject(nameof(SetInsetAndSizeFromParentEdge)); return; }
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool far = edge is Edge.Top or Edge.Right;
        float a = far ? 1f : 0f;
        Vector2 amin = _anchorMin, amax = _anchorMax, sd = _sizeDelta;
        if (vertical) { amin.Y = a; amax.Y = a; sd.Y = size; }
        else { amin.X = a; amax.X = a; sd.X = size; }
        AnchorMin = amin;
        AnchorMax = amax;
        SizeDelta = sd;
        var pos = AnchoredPosition;
        float pivot = vertical ? _pivot.Y : _pivot.X;
        float p = far ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (vertical) pos.Y = p; else pos.X = p;
        AnchoredPosition = pos;
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { EngineLog.Error("RectTransform.GetLocalCorners needs an array of four"); return; }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space (for screen-space canvases: screen pixels from the bottom left).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) { EngineLog.Error("RectTransform.GetWorldCorners needs an array of four"); return; }
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorld;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
            var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
            var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point (on the element's plane) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var r = Rect;
        if (_inverseVersion != Version || !_inverseValid)
        {
            _inverseValid = Matrix4x4.Invert(LocalToWorld, out _inverse);
            _inverseVersion = Version;
        }
        if (!_inverseValid) return false; // collapsed to nothing (zero scale)
        var local = Vector3.Transform(new Vector3(world, 0f), _inverse);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    private Matrix4x4 _inverse;
    private int _inverseVersion = -1;
    private bool _inverseValid;

    /// <summary>Recomputes this rectangle and its descendants now.</summary>
    public void ForceUpdateRectTransforms()
    {
        _dirty = true;
        EnsureLayout();
        foreach (var c in Children)
            if (c is RectTransform rt) rt.ForceUpdateRectTransforms();
    }

    // ---- layout of this rectangle ----

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Brings the local position and rectangle up to date with the anchors and the parent's rectangle.</summary>
    internal void EnsureLayout()
    {
        // nothing that places rectangles changed since the last check, and this transform did not move in the hierarchy
        if (_applied && !_dirty && _checkedGeometry == GeometryVersion && _checkedVersion == Version) return;
        var pr = ParentRect();
        if (!(_applied && !_dirty && ReferenceEquals(Parent, _appliedParent) && pr == _appliedParentRect)) Apply(pr);
        _checkedGeometry = GeometryVersion;
        _checkedVersion = Version;
    }

    private void Apply(Rect pr)
    {
        var size = pr.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorMinPos = pr.Min + pr.Size * _anchorMin;
        var anchorMaxPos = pr.Min + pr.Size * _anchorMax;
        var reference = anchorMinPos + (anchorMaxPos - anchorMinPos) * _pivot;

        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        // The anchored position is kept, except after a move to another parent that kept the world position
        // (the local position changed then): the anchored position follows from the new local position.
        bool keepAnchored = !_applied || ReferenceEquals(Parent, _appliedParent) || local == _appliedLocal;
        if (keepAnchored) local += reference - (_applied ? _reference : Vector2.Zero);

        _applied = true;
        _dirty = false;
        _appliedParent = Parent;
        _appliedParentRect = pr;
        _reference = reference;
        _appliedLocal = local;
        bool rectChanged = rect != _rect;
        _rect = rect;
        if (local.X != lp.X || local.Y != lp.Y) LocalPosition = new Vector3(local, lp.Z);
        if (rectChanged)
        {
            GeometryVersion++;
            var children = Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rt) rt.EnsureLayout();
        }
    }

    private void SetVector(ref Vector2 field, Vector2 value, string what)
    {
        if (!IsFinite(value)) { Reject(what); return; }
        if (field == value) return;
        EnsureLayout();
        field = value;
        _dirty = true;
        GeometryVersion++;
        EnsureLayout();
    }

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Reject(string what) =>
        EngineLog.Error($"RectTransform '{(IsAttachedForLog ? SceneObject.Name : "?")}': non-finite {what} ignored");

    private bool IsAttachedForLog => IsAttached;
}
