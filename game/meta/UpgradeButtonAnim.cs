using Game.Flow;
using Game.Level.Scenery;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The upgrade button's companion: the pressed-look icon while a press can buy, and the shaft's pulse, wobble and spin.
/// It hears the presses of the button's own element.
/// </summary>
public sealed class UpgradeButtonAnim : Component, IPointerDownHandler, IPointerUpHandler
{
    public ScaleButton? shaftScale;
    public RotateButton? shaftRotate;
    public RotateConstant? rotateConstant;
    public Image? iconDefault;
    public SceneObject? iconOn;
    [NonSerialized] public UpgradeButton? upgradeButton;

    protected override void Wake()
    {
        upgradeButton = GetComponent<UpgradeButton>();
        iconOn?.SetActive(false);
        if (iconDefault is not null) iconDefault.Enabled = true;
    }

    /// <summary>The pressed icon shows when the press can buy: an affordable coin face (asking the wallet may open the store) or the video face.</summary>
    public void PointerDown()
    {
        if (upgradeButton is not { } b) return;
        bool activated = (b.state == UpgradeButton.State.forCoins && (CoinsManager.Instance?.HasCoins(b.price, true, true) ?? false))
            || b.state == UpgradeButton.State.forVideo;
        iconOn?.SetActive(activated);
        if (iconDefault is not null) iconDefault.Enabled = !activated;
    }

    public void OnPointerDown(PointerEventData eventData) => PointerDown();

    public void OnPointerUp(PointerEventData eventData) => PointerUp();

    public void PointerUp()
    {
        iconOn?.SetActive(false);
        if (iconDefault is not null) iconDefault.Enabled = true;
    }

    public void Reset()
    {
        shaftScale?.Reset();
        shaftRotate?.Reset();
        if (rotateConstant is not null) rotateConstant.Enabled = false;
    }

    public void Enable()
    {
        shaftScale?.Enable();
        shaftRotate?.Enable();
        if (rotateConstant is not null) rotateConstant.Enabled = true;
    }
}
