/*
 * Presents one sibling title's offer in the coins store and passes a click on to the store panel.
 * Init stores the title and reward and fills the texts and icon; SetButtonInstallState and
 * SetButtonVisibleState then switch what is seen, each remembering its last state so that a
 * repeated refresh does nothing. Init has to come before the install state, because the look
 * chosen there also depends on the reward.
 */
using System.Globalization;
using Game.Meta.Rewards;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Ads;

/// <summary>
/// The coins store's button that pays coins for trying a sibling title: the title's icon, name and reward, a
/// notification dot while it is not yet paid, and an installed look once it is. The store creates, fills and refreshes it.
/// </summary>
public sealed class ButtonCoinsForCP : Component
{
    public bool appNameUpperCase;
    public List<Text?> appNameTxt = new();
    public Image? appIcon;
    public List<Text?> rewardText = new();
    public List<SceneObject?> notifDotContentObjects = new();
    public List<SceneObject?> normalContentObjects = new();
    public EventList OnNormalContentEvent = new();
    public List<SceneObject?> installedContentObjects = new();
    public EventList OnInstalledContentEvent = new();

    private DisplayAppEnumType appType = DisplayAppEnumType.NONE;
    private int rewardValue = -1;
    private Button? button;
    private AnimatedObject? iconAnim;
    /// <summary>
    /// -1 means not set yet, so the first call of either setter applies its state whether it is
    /// true or false; until then both properties read false.
    /// </summary>
    private int buttonInstalledState = -1, buttonVisibleState = -1;

    public DisplayAppEnumType AppType => appType;
    public bool ButtonInstalledState => buttonInstalledState == 1;
    public bool ButtonVisibleState => buttonVisibleState == 1;

    protected override void Wake() => TakeButton();

    /// <summary>Takes the UI button on the same object once (the store may fill the button before it first wakes).</summary>
    private void TakeButton()
    {
        // Wake and Init both come through here; without this guard Clicked would be added twice
        // and one click would open the promotion twice.
        if (button is not null) return;
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Clicked);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Clicked);

    public void Init(DisplayAppEnumType app, int reward)
    {
        TakeButton();
        appType = app;
        rewardValue = reward;
        foreach (var t in rewardText)
            if (t is not null) t.Value = "+" + reward.ToString("N0", CultureInfo.CurrentCulture);
        // A title without settings keeps the icon and name it had, though its type and reward text
        // are already set above.
        if (DisplayAppCrossPromoConfig.GetAppSettingsInfo(app) is not { } info) return;
        if (appIcon is not null)
        {
            appIcon.Sprite = info.AppIcon;
            appIcon.Enabled = info.AppIcon is not null;
            iconAnim = appIcon.GetComponent<AnimatedObject>();
            if (iconAnim is not null) iconAnim.animateWhenDisabled = true;
        }
        string name = appNameUpperCase ? info.AppName.ToUpper(CultureInfo.CurrentCulture) : info.AppName;
        foreach (var t in appNameTxt)
            if (t is not null) t.Value = name;
    }

    public void SetIconAnimDeltaPercentage(bool on, float fraction)
    {
        if (iconAnim is null) return;
        if (on)
        {
            // Set before Enable: a fraction of 0.25 with a duration of 2 gives a start offset of
            // 0.5.
            iconAnim.deltaStartTime = fraction * iconAnim.animDuration;
            iconAnim.Enable();
        }
        else
        {
            iconAnim.Disable(false);
            iconAnim.SetStartPosition();
        }
    }

    public void SetButtonInstallState(bool installed)
    {
        int state = installed ? 1 : 0;
        if (state == buttonInstalledState) return;
        buttonInstalledState = state;
        foreach (var o in notifDotContentObjects) o?.SetActive(!installed);
        // A reward of zero or less takes the installed look even for a title that is not
        // installed, while the dots above follow the flag alone: false with reward 0 gives active
        // dots beside the installed content.
        bool installedLook = installed || rewardValue <= 0;
        foreach (var o in normalContentObjects) o?.SetActive(!installedLook);
        foreach (var o in installedContentObjects) o?.SetActive(installedLook);
        (installedLook ? OnInstalledContentEvent : OnNormalContentEvent).Invoke();
    }

    public void SetButtonVisibleState(bool visible)
    {
        int state = visible ? 1 : 0;
        if (state == buttonVisibleState) return;
        buttonVisibleState = state;
        SceneObject.SetActive(visible);
    }

    private void Clicked()
    {
        if (appType != DisplayAppEnumType.NONE) CoinsStorePanel.Instance?.OpenCrossPromo(appType);
    }
}
