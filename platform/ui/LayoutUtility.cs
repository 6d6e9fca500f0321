/*
 * Reduces an object's layout components to one number per axis (0 is horizontal, any other value
 * vertical), reading them afresh on each call.
 */
namespace Platform.UI;

/// <summary>The sizes layout sees for an element: of its layout components, the highest priority's non-negative answer (the largest among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? Property(rt, static e => e.MinWidth) : Property(rt, static e => e.MinHeight);

    /// <summary>
    /// The minimum is a floor, resolved separately: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        axis == 0
            ? MathF.Max(Property(rt, static e => e.MinWidth), Property(rt, static e => e.PreferredWidth))
            : MathF.Max(Property(rt, static e => e.MinHeight), Property(rt, static e => e.PreferredHeight));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? Property(rt, static e => e.FlexibleWidth) : Property(rt, static e => e.FlexibleHeight);

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    private static float Property(RectTransform rt, Func<ILayoutElement, float> get)
    {
        float value = 0f;
        int best = int.MinValue;
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            int p = e.LayoutPriority;
            if (p < best) continue;
            float v = get(e);
            // Skipped before best is raised, so a lower priority can still answer: -1 at priority
            // 1 and 80 at priority 0 give 80.
            if (v < 0f || !float.IsFinite(v)) continue;
            // A higher priority replaces even a larger value: 100 at priority 0, then 40 at
            // priority 1, gives 40.
            if (p > best) { value = v; best = p; }
            else if (v > value) value = v;
        }
        return value;
    }
}
