using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Places and sizes its active child rectangles (children with a layout element that ignores layout are left
/// alone). Placed children are anchored to the group's top left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>Bumped when anything layout reads changes besides rectangles (texts, layout settings, enabling).</summary>
    public static int InputVersion { get; internal set; }

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); InputVersion++; }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; InputVersion++; }
    }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a rect transform");

    /// <summary>The children this group lays out, in order.</summary>
    public List<RectTransform> RectChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || !c.SceneObject.ActiveInHierarchy || c.SceneObject.IsDestroyed) continue;
            var le = c.SceneObject.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true } && le.IsActiveAndEnabled) continue;
            list.Add(rt);
        }
        return list;
    }

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    // ---- layout input ----
    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public abstract float FlexibleWidth { get; }
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public abstract float FlexibleHeight { get; }
    public virtual int LayoutPriority => 0;

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<UIModule>();
        InputVersion++;
    }

    protected internal override void OnDisable() => InputVersion++;

    protected static void Changed() => InputVersion++;

    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of a given size starts along an axis (from the left, or down from the top).</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the group's left (or top) edge, sized when a size is given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        float s = size ?? (axis == 0 ? child.Rect.Width : child.Rect.Height);
        if (size is float given)
        {
            var sd = child.SizeDelta;
            if (axis == 0) sd.X = given; else sd.Y = given;
            child.SizeDelta = sd;
        }
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + s * child.Pivot.X;
        else ap.Y = -pos - s * (1f - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}
