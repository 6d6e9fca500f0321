using Game.Flow;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>The HUD bar of the flight boost left.</summary>
public sealed class BoostBar : SceneSingleton<BoostBar>
{
    public Image? barImage;
    public Image? barImage2;

    public void BarFillAmount(float fillAmount)
    {
        if (barImage is not null) barImage.FillAmount = fillAmount;
        if (barImage2 is not null) barImage2.FillAmount = fillAmount;
    }
}
