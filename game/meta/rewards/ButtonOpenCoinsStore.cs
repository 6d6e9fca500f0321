/*
 * Opens the coins store on a click and mirrors the panel's offer count in a badge. Waking without
 * a panel hides the button before anything is wired; otherwise it listens to the panel's static
 * event until it is destroyed.
 */
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Meta.Rewards;

/// <summary>The button that opens the coins store, with a badge counting the store's open offers.</summary>
public sealed class ButtonOpenCoinsStore : Component
{
    public SceneObject? notificationContent;
    public Text? notificationCountText;
    private Button? _button;
    private bool _subscribed;

    protected override void Wake()
    {
        if (CoinsStorePanel.Instance is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Clicked);
        // Zero hides the badge until the panel raises its first count.
        NotificationChanged(0);
        CoinsStorePanel.NotificationDotChangedEvent += NotificationChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(Clicked);
        // The event is static, so a handler left on it would keep this destroyed button reachable
        // and called.
        if (_subscribed) CoinsStorePanel.NotificationDotChangedEvent -= NotificationChanged;
    }

    private void Clicked()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        CoinsStorePanel.Instance?.ShowStore();
    }

    private void NotificationChanged(int count)
    {
        if (notificationContent is null) return;
        notificationContent.SetActive(count != 0);
        if (count != 0 && notificationCountText is not null) notificationCountText.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
