namespace Platform.UI;

/// <summary>A control that raises <see cref="OnClick"/> when a press and release land on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent OnClick { get; set; } = new();

    /// <summary>Clicks the button from code (the back key, a keyboard shortcut): only when it is active and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();
}
