using Platform.Core;
using Platform.UI;

namespace Game.Ads;

/// <summary>A UI button that opens a sibling title's page (campaign "gameplay").</summary>
public sealed class DisplayAppButtonUI : Component
{
    public DisplayAppEnumType crossPromoType = DisplayAppEnumType.NONE;
    public Button? button;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(Clicked);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Clicked);

    private void Clicked()
    {
        if (crossPromoType != DisplayAppEnumType.NONE) DisplayAppController.DisplayAppPage(crossPromoType, "gameplay");
    }
}
