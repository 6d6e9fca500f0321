/*
 * Measures children along an axis and shares the group's size out among them, with one algorithm
 * for rows and columns. ChildSizes gives one child's minimum, preferred and flexible size, and
 * Totals combines these into the sizes the group reports to its own parent. SetChildrenAlongAxis
 * handles one axis per pass and uses the same two methods, so reported and assigned sizes follow
 * the same rules. IsVertical decides which of the two axes is the main one.
 */
namespace Platform.UI;

/// <summary>
/// Lays children out in a row or a column. Along the main axis each child gets its minimum size, blended towards
/// its preferred size as space allows, plus a share of any remaining space by its flexible size; across it,
/// children fill the group (when flexible) or take their preferred size, placed by the child alignment.
/// Without size control children keep their size and only move.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _expandW = true, _expandH = true, _controlW = true, _controlH = true, _reverse;

    public float Spacing { get => _spacing; set { if (float.IsFinite(value)) { _spacing = value; Changed(); } } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; Changed(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; Changed(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; Changed(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; Changed(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; Changed(); } }

    protected abstract bool IsVertical { get; }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// Nothing is cached: each of these six properties measures the children again when read.
    /// </summary>
    public override float MinWidth => Totals(0).min;
    public override float PreferredWidth => Totals(0).preferred;
    public override float FlexibleWidth => Totals(0).flexible;
    public override float MinHeight => Totals(1).min;
    public override float PreferredHeight => Totals(1).preferred;
    public override float FlexibleHeight => Totals(1).flexible;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        // A child whose size is not controlled counts with its current size as both minimum and
        // preferred, so it cannot be squeezed.
        if (!control)
        {
            min = axis == 0 ? child.Rect.Width : child.Rect.Height;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion applies to uncontrolled children too: their slot may grow, and they are
        // then only aligned inside it.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    private (float min, float preferred, float flexible) Totals(int axis) => Totals(axis, RectChildren());

    private (float min, float preferred, float flexible) Totals(int axis, List<RectTransform> children)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when this axis is not the main one: a column is across on axis 0, a row on axis 1.
        bool across = IsVertical ^ (axis == 1);
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (across)
            {
                // Across the main axis children lie side by side, so the largest one decides, not
                // the sum.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(pref + padding, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += pref + _spacing;
                totalFlexible += flex;
            }
        }
        if (!across && children.Count > 0)
        {
            // The loop added a gap after each child, one too many. Minimums of 50 and 30 with
            // padding 20 and spacing 10 come to 120, less 10 is 110.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Preferred is raised to at least the minimum, which keeps the divisor of the blend in
        // SetChildrenAlongAxis from being negative.
        return (totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var children = RectChildren();
        if (children.Count == 0) return;
        if (_reverse) children.Reverse();
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? _controlW : _controlH;
        float alignment = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;

        if (across)
        {
            float inner = size - padding;
            foreach (var child in children)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                float max = flex > 0f ? size : pref;
                // Fits the child between its limits, with the minimum winning. With 180 inside the
                // padding, a preferred size of 120 gives 120, a flexible child gets 180, and a
                // minimum of 190 gives 190 and overflows.
                float required = inner < min ? min : inner > max ? max : inner;
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = Totals(axis, children);
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // With no flexible child the spare space moves the whole run by the alignment.
            // Otherwise it is split by weight: 100 spare over weights 1 and 3 is 25 a unit, so 25
            // and 75.
            if (totalFlexible == 0f) pos = StartOffset(axis, totalPreferred - padding);
            else flexMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0f;
        // How far the children get from minimum to preferred: size 200 between totals of 150 and
        // 250 gives 0.5, so a child of 40 to 80 gets 60. Below the total minimum it stays 0 and
        // the children overflow. The test avoids dividing by zero when the totals are equal.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.Rect.Width : child.Rect.Height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot still leaves the next one in its proper place.
            pos += childSize + _spacing;
        }
    }
}
