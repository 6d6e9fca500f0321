/*
 * Holds one on/off state and keeps it in step with an optional group and a check mark. Clicks and
 * the IsOn setter both end in Set, which stores the state, lets the group switch the others off or
 * refuse a switch-off, then updates the graphic and raises the event. Group membership follows the
 * enabled state: OnEnable registers and OnDisable unregisters.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; its graphic (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleEvent OnValueChanged { get; set; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    private Graphic? _graphic;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is asked: the others, switched off in turn, must find this one
        // on in AnyTogglesOn, or they would turn themselves back on.
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // With A alone on and switching off disallowed, clicking A finds no toggle on, so A
            // goes back to true and listeners receive true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic() => _graphic?.CrossFadeColor(new Color(1f, 1f, 1f, _isOn ? 1f : 0f), 0f, true, true);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
