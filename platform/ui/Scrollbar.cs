using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A bar with a handle whose position is <see cref="Value"/> (0 to 1) and whose length is <see cref="Size"/>
/// (a fraction of the bar); dragging or pressing the bar moves the handle.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value, _size = 0.2f;
    private int _steps;

    public SliderEvent OnValueChanged { get; set; } = new();
    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public float Value
    {
        get
        {
            if (_steps > 1) return MathF.Round(_value * (_steps - 1)) / (_steps - 1);
            return _value;
        }
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"Scrollbar '{Name}': size {value} ignored"); return; }
            _size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1: continuous; more: the value snaps to that many positions.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Clamp(value, 0, 11); Set(_value, true); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) { EngineLog.Error($"Scrollbar '{Name}': value {input} ignored"); return; }
        float before = Value;
        _value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (notify && Value != before) OnValueChanged.Invoke(Value);
    }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is null) return;
        float v = Reversed ? 1f - Value : Value;
        float start = v * (1f - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = HandleRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (area is null) return;
        var local = area.InverseTransformPoint(new Vector3(e.Position, 0f));
        var r = area.Rect;
        float t = Axis == 0 ? (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f) : (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f);
        float free = 1f - _size;
        float v = free <= 0f ? 0f : Mathf.Clamp01((t - _size * 0.5f) / free);
        Value = Reversed ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
