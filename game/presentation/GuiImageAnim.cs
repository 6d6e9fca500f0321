using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Presentation;

/// <summary>Fades a UI image between its colour and full transparency, on real time.</summary>
public sealed class GuiImageAnim : Component
{
    private const float ArriveAlpha = 0.03f;

    public float speed = 0.5f;
    public bool hideImmediatelyAtAwake;
    public bool disableObjectOnHide;
    [NonSerialized] public bool show;
    [NonSerialized] public float tmpTime;
    [NonSerialized] public float deltaTime;
    [NonSerialized] public Image? image;
    [NonSerialized] public Button? button;
    [NonSerialized] public Color showColor;
    [NonSerialized] public Color hideColor;
    [NonSerialized] public bool awaked;
    public EventList OnShowStartEvent = new();
    public EventList OnShowEndEvent = new();
    public EventList OnHideStartEvent = new();
    public EventList OnHideEndEvent = new();

    private bool updating;

    /// <summary>Whether the per-frame fade runs (only while fading).</summary>
    public bool IsUpdating => updating;

    private static float Now => (float)Time.RealtimeSinceStartup;

    protected override void Wake() => Setup();

    private void Setup()
    {
        if (awaked) return;
        awaked = true;
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        showColor = image?.Color ?? Color.White;
        hideColor = showColor.WithAlpha(0f);
        if (hideImmediatelyAtAwake)
        {
            if (image is not null) image.Color = hideColor;
            SetButton(false);
            if (disableObjectOnHide) SceneObject.SetActive(false);
            if (image is not null) image.Enabled = false;
        }
        updating = false;
    }

    private void SetButton(bool interactable)
    {
        if (button is not null) button.Interactable = interactable;
    }

    public void Show()
    {
        Setup();
        OnShowStartEvent.Invoke();
        SetButton(true);
        tmpTime = Now;
        show = true;
        updating = true;
        if (image is not null) image.Enabled = true;
        if (disableObjectOnHide) SceneObject.SetActive(true);
    }

    public void Hide()
    {
        Setup();
        OnHideStartEvent.Invoke();
        SetButton(false);
        tmpTime = Now;
        show = false;
        updating = true;
    }

    protected override void Update()
    {
        if (!updating) return;
        deltaTime = Now - tmpTime;
        var target = show ? showColor : hideColor;
        if (image is not null && MathF.Abs(image.Color.A - target.A) > ArriveAlpha)
        {
            image.Color = Color.Lerp(image.Color, target, Mathf.Clamp01(deltaTime * speed));
            return;
        }
        if (image is not null) image.Color = target;
        updating = false;
        if (show)
        {
            SetButton(true);
            OnShowEndEvent.Invoke();
        }
        else
        {
            if (image is not null) image.Enabled = false;
            SetButton(false);
            if (disableObjectOnHide) SceneObject.SetActive(false);
            OnHideEndEvent.Invoke();
        }
    }

    public void ShowWithoutAnim()
    {
        Setup();
        OnShowStartEvent.Invoke();
        SetButton(true);
        show = true;
        if (image is not null)
        {
            image.Color = showColor;
            image.Enabled = true;
        }
        if (disableObjectOnHide) SceneObject.SetActive(true);
        OnShowEndEvent.Invoke();
    }

    public void HideImmediately()
    {
        Setup();
        OnHideStartEvent.Invoke();
        SetButton(false);
        show = false;
        if (image is not null)
        {
            image.Color = hideColor;
            image.Enabled = false;
        }
        updating = false;
        if (disableObjectOnHide) SceneObject.SetActive(false);
        OnHideEndEvent.Invoke();
    }

    public void SetColor(Color newShowColor)
    {
        Setup();
        showColor = newShowColor;
        hideColor = newShowColor.WithAlpha(0f);
        if (image is not null) image.Color = show ? newShowColor : hideColor;
    }
}
