/*
 * Stores size overrides that LayoutUtility reads through ILayoutElement; each accepted change
 * bumps LayoutGroup.InputVersion, which marks the layout's inputs as changed.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>Overrides the sizes a layout group sees for this element (negative: no override), or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignore;
    private float _minW = -1f, _minH = -1f, _prefW = -1f, _prefH = -1f, _flexW = -1f, _flexH = -1f;
    /// <summary>
    /// Above LayoutGroup's default of 0, so an override here beats a group's own sizes on the same
    /// object.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; LayoutGroup.InputVersion++; } }
    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    public int LayoutPriority { get => _priority; set { _priority = value; LayoutGroup.InputVersion++; } }

    private void Set(ref float field, float value)
    {
        // NaN or infinity is logged and dropped: the old value stays and the version is not
        // bumped.
        if (!float.IsFinite(value)) { EngineLog.Error($"LayoutElement '{Name}': {value} ignored"); return; }
        field = value;
        LayoutGroup.InputVersion++;
    }

    /// <summary>
    /// Layout counts this component only while active and enabled, so toggling it changes the
    /// result though no field does.
    /// </summary>
    protected internal override void OnEnable() => LayoutGroup.InputVersion++;
    protected internal override void OnDisable() => LayoutGroup.InputVersion++;
}
