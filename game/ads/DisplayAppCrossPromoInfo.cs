using Platform.UI;

namespace Game.Ads;

/// <summary>One sibling title in the cross-promotion settings: its ad-set name, store ids, display name and icon.</summary>
public sealed class DisplayAppCrossPromoInfo
{
    public string AdsetName = "lorvane";
    public DisplayAppEnumType AppEnumType = DisplayAppEnumType.LO_Lorvane;
    public string AppID_GP = "com.varion.lorvane";
    public string AppID_iOS = "";
    public string AppName = "Lorvane";
    public Sprite? AppIcon;
    public bool popupErrorShowed;

    public string PlatformAppID => AppID_GP;
}
