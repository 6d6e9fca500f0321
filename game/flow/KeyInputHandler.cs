using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>An on-screen key (a UI image receiving pointer down and up) and its keyboard key, registered with the key router.</summary>
public sealed class KeyInputHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public Key keyCode;
    public bool useColor = true;
    public Color clickedColor = new(0.5f, 0.5f, 0.5f, 1f);
    [NonSerialized] public Color normalColor;
    [NonSerialized] public Image? image;
    [NonSerialized] public bool canUseImage;

    protected override void Wake()
    {
        if (useColor)
        {
            image = GetComponent<Image>();
            canUseImage = image is not null;
            if (image is not null) normalColor = image.Color;
        }
        KeyboardHandler.Instance?.AddKey(this);
    }

    public void SetKeyCode(Key newKeyCode) => keyCode = newKeyCode;

    /// <summary>Called by the key router every frame.</summary>
    public void OnUpdate()
    {
        if (keyCode == Key.None) return;
        if (Input.GetKeyDown(keyCode)) OnPointerDown();
        else if (Input.GetKey(keyCode)) KeyboardHandler.OnHeldKeyCodeEvent(keyCode);
        else if (Input.GetKeyUp(keyCode)) OnPointerUp();
    }

    public void OnPointerDown()
    {
        if (useColor && canUseImage && image is not null) image.Color = clickedColor;
        KeyboardHandler.OnDownKeyCodeEvent(keyCode);
    }

    public void OnPointerHeld() => KeyboardHandler.OnHeldKeyCodeEvent(keyCode);

    public void OnPointerUp()
    {
        if (useColor && canUseImage && image is not null) image.Color = normalColor;
        KeyboardHandler.OnUpKeyCodeEvent(keyCode);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown();
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp();
}
