using Platform.Core;

namespace Platform.UI;

public enum Transition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of a selectable's states.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f);
    public Color PressedColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f);
    public Color SelectedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f);
    public Color DisabledColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f);
    public float ColorMultiplier { get; set; } = 1f;
    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// The base of controls the pointer works (buttons, toggles, sliders): an interactable flag (also switched off
/// by a non-interactable canvas group above), the states normal, highlighted (pointer over), pressed, selected
/// and disabled, and a colour transition that tints the target graphic per state.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _selected;
    private SelectionState? _shown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && es.SelectedObject == SceneObject) es.SetSelectedObject(null);
            Refresh(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = new();
    /// <summary>The graphic tinted by the transition (by default the graphic on this object).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the control reacts: interactable itself and in every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Combined(Transform).interactable;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _selected ? SelectionState.Selected :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    public bool IsPressed => IsActiveAndEnabled && IsInteractable() && _pointerDown;
    public bool IsHighlighted => IsActiveAndEnabled && IsInteractable() && _pointerInside && !_pointerDown;

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    protected internal override void Wake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<UIModule>();
        Refresh(instant: true);
    }

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = _selected = false;
        _shown = null;
        TargetGraphic?.CrossFadeColor(Color.White, 0f, true, true);
    }

    protected internal override void LateUpdate() => Refresh(instant: false); // canvas groups may change interactability

    protected void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state == _shown) return;
        _shown = state;
        if (Transition == Transition.ColorTint && TargetGraphic is not null)
        {
            var c = Colors.For(state) * Colors.ColorMultiplier;
            TargetGraphic.CrossFadeColor(c, instant ? 0f : Colors.FadeDuration, true, true);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable() && EventSystem.Current is { } es && !es.AlreadySelecting) es.SetSelectedObject(SceneObject, eventData);
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
        _selected = true;
        Refresh(instant: false);
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
        _selected = false;
        Refresh(instant: false);
    }
}
