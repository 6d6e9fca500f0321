using System.Globalization;
using Game.Flow;
using Platform.UI;

namespace Game.Level;

/// <summary>The HUD distance bar, as far as the vehicle feeds it: the distance text and, with a maximum, the bar's fill.</summary>
public sealed class DistanceManager : SceneSingleton<DistanceManager>
{
    public Text? distanceTxt;
    public Image? fillImage;
    [NonSerialized] public int lastDistance = int.MinValue;

    /// <summary>Shows the distance; a value equal to the last one is ignored. With a maximum above 0 the bar fills too.</summary>
    public void SetDistance(int distance, int maxDistance)
    {
        if (distance == lastDistance) return;
        lastDistance = distance;
        if (Vehicles.TitleGroups.Ragdoll) distance = Math.Max(0, distance);
        if (distanceTxt is not null) distanceTxt.Value = distance.ToString(CultureInfo.InvariantCulture);
        if (maxDistance > 0 && fillImage is not null) fillImage.FillAmount = distance / (float)maxDistance;
    }
}
