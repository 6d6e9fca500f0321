/*
 * Shows one question at a time and reports the answer through the two actions passed to ShowPopup.
 * Wake wires the buttons and hides the parts, and Start switches the object off until it is
 * needed. A click runs its action and then HidePopup, which starts the hide animations. Update
 * switches the object off afterwards, so the animations have time to play.
 */
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>A generic question popup with an OK and an optional Cancel button; one question at a time.</summary>
public sealed class QuestionPopup : SceneSingleton<QuestionPopup>
{
    /// <summary>
    /// Static copy of isShowed, readable without an instance; ShowPopup and HidePopup change both
    /// together.
    /// </summary>
    public static bool IsShowed;

    public GuiRectAnim?[] guiRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiImageAnim?[] guiImageAnims = Array.Empty<GuiImageAnim?>();
    public bool useUpperCase;
    public Text? titleText;
    public Text? messageText;
    public Text? okText;
    public Text? cancelText;
    public SceneObject? buttonOkContent;
    public SceneObject? buttonCancelContent;
    [NonSerialized] public bool isShowed;
    [NonSerialized] public Action? OnOkAction;
    [NonSerialized] public Action? OnCancelAction;

    /// <summary>
    /// True only while a hidden popup is waiting for Update to deactivate its object.
    /// </summary>
    private bool stepping;

    static QuestionPopup() => Runtime.WorldReset += () => IsShowed = false;

    protected override void Wake()
    {
        base.Wake();
        // Searched only when the list was left empty in the scene; inactive children are included.
        if (guiRectAnims.Length == 0) guiRectAnims = GetComponentsInChildren<GuiRectAnim>(includeInactive: true).ToArray();
        if (guiImageAnims.Length == 0) guiImageAnims = GetComponentsInChildren<GuiImageAnim>(includeInactive: true).ToArray();
        buttonOkContent?.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(ClickedOk);
        buttonCancelContent?.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(ClickedCancel);
        foreach (var a in guiRectAnims) a?.HideImmediately();
        foreach (var f in guiImageAnims) f?.HideImmediately();
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    protected override void Start()
    {
        stepping = false;
        // Wake has run by now, so the cached instance can still be reached while the object is
        // inactive.
        SceneObject.SetActive(false);
    }

    public void ShowPopup(string title, string message, string okText) => ShowPopup(title, message, okText, "", null, null);

    public void ShowPopup(string title, string message, string okText, string cancelText, Action? okAction, Action? cancelAction)
    {
        // A question asked while another is open is dropped, not queued, and neither of its
        // actions will run.
        if (isShowed) return;
        if (useUpperCase)
        {
            title = title.ToUpperInvariant();
            message = message.ToUpperInvariant();
            okText = okText.ToUpperInvariant();
            cancelText = cancelText.ToUpperInvariant();
        }
        // Cancels a pending switch-off. Otherwise a question asked while the previous one is still
        // hiding could be deactivated by Update.
        stepping = false;
        SceneObject.SetActive(true);
        isShowed = true;
        IsShowed = true;
        if (titleText is not null) titleText.Value = title;
        if (messageText is not null) messageText.Value = message;
        if (this.okText is not null) this.okText.Value = okText;
        if (this.cancelText is not null) this.cancelText.Value = cancelText;
        OnOkAction = okAction;
        OnCancelAction = cancelAction;
        // The Cancel button depends on the action, not on the text: a cancel text with a null
        // action shows no button.
        buttonCancelContent?.SetActive(cancelAction is not null);
        foreach (var a in guiRectAnims) a?.Show();
        foreach (var f in guiImageAnims) f?.Show();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonSlide);
    }

    public void ClickedOk()
    {
        // Runs while isShowed is still true, so a ShowPopup call made inside the action is
        // ignored.
        OnOkAction?.Invoke();
        HidePopup();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
    }

    public void ClickedCancel()
    {
        OnCancelAction?.Invoke();
        HidePopup();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
    }

    public void HidePopup()
    {
        if (!isShowed) return;
        foreach (var a in guiRectAnims) a?.Hide();
        foreach (var f in guiImageAnims) f?.Hide();
        isShowed = false;
        IsShowed = false;
        // Cleared so that a further click during the hide animation cannot run the action again.
        OnOkAction = null;
        OnCancelAction = null;
        stepping = true;
    }

    protected override void Update()
    {
        if (!stepping) return;
        foreach (var a in guiRectAnims)
        {
            if (a is null || a.IsAnimating) continue;
            SceneObject.SetActive(false);
            stepping = false;
            return;
        }
    }
}
