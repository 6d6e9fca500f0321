using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>One value bar of a vehicle button (speed, weight): a fill between two bounds with its percent text.</summary>
public sealed class CarValueBar : Component
{
    public float minProgressBarValue;
    public float maxProgressBarValue = 1f;
    public List<Image?> progressBar = new();
    public List<Text?> progressText = new();
    public List<ColorState> coloredImages = new();

    public void RefreshBar(float progress)
    {
        float fill = minProgressBarValue + (maxProgressBarValue - minProgressBarValue) * progress;
        foreach (var image in progressBar) if (image is not null) image.FillAmount = fill;
        foreach (var text in progressText) if (text is not null) text.Value = fill.ToString("P", CultureInfo.CurrentCulture);
    }

    public void RefreshState(bool state, bool special)
    {
        foreach (var c in coloredImages) c.SetColor(state, special);
    }
}
