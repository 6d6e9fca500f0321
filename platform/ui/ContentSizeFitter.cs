using Platform.Core;

namespace Platform.UI;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size (the object's text, image or layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; LayoutGroup.InputVersion++; } }
    public FitMode VerticalFit { get => _v; set { _v = value; LayoutGroup.InputVersion++; } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<UIModule>();
        LayoutGroup.InputVersion++;
    }

    protected internal override void OnDisable() => LayoutGroup.InputVersion++;
}
