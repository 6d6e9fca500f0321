using Game.Flow;
using Platform.Core;
using Platform.UI;

namespace Game.Level;

/// <summary>
/// The HUD distance display: a counter, a fill bar and icons that slide along the bar, for the player and for a race
/// opponent, and markers on the bar at the borders of a race track's chunks.
/// </summary>
public sealed class DistanceManager : SceneSingleton<DistanceManager>
{
    public Transform? startTrans, endTrans;
    public Text? counterTxt, opponentCounterTxt;
    public Image? barImage, opponentBarImage;
    public Transform[] middleObjects = Array.Empty<Transform>();
    public Transform[] opponentMiddleObjects = Array.Empty<Transform>();
    public Transform? marker;
    [NonSerialized] public List<Transform> markerList = new();
    [NonSerialized] public bool useBar, opponentUseBar, useMiddleObjects, opponentUseMiddleObjects;
    [NonSerialized] public int currentDistance = -1, opponentCurrentDistance = -1;
    [NonSerialized] public bool isWasDestroyed;

    protected override void Start()
    {
        useBar = barImage is not null;
        useMiddleObjects = startTrans is not null && endTrans is not null && middleObjects.Length > 0;
        opponentUseBar = opponentBarImage is not null;
        opponentUseMiddleObjects = startTrans is not null && endTrans is not null && opponentMiddleObjects.Length > 0;
        SetDistance(0, 1);
        SetOpponentDistance(0, 1);
    }

    protected override void OnDestroy()
    {
        isWasDestroyed = true;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows the player's distance; with a maximum above 0 the bar fills and the icons slide too. The same distance again does nothing.</summary>
    public void SetDistance(int distance, int maxDistance)
    {
        if (isWasDestroyed || distance == currentDistance) return;
        currentDistance = distance;
        if (counterTxt is not null)
        {
            if (Vehicles.TitleGroups.Ragdoll) currentDistance = Math.Max(currentDistance, 0);
            SetTextParameter.SetValueTxt(counterTxt, currentDistance, "", "");
        }
        if (maxDistance <= 0) return;
        float f = distance / (float)maxDistance;
        if (useBar) barImage!.FillAmount = f;
        if (useMiddleObjects) Slide(middleObjects, f);
    }

    /// <summary>As <see cref="SetDistance"/> for the race opponent, without the titles' clamp at 0.</summary>
    public void SetOpponentDistance(int distance, int maxDistance)
    {
        if (isWasDestroyed || distance == opponentCurrentDistance) return;
        opponentCurrentDistance = distance;
        if (opponentCounterTxt is not null) SetTextParameter.SetValueTxt(opponentCounterTxt, opponentCurrentDistance, "", "");
        if (maxDistance <= 0) return;
        float f = distance / (float)maxDistance;
        if (opponentUseBar) opponentBarImage!.FillAmount = f;
        if (opponentUseMiddleObjects) Slide(opponentMiddleObjects, f);
    }

    /// <summary>One marker per value at value / maxDistance along the bar: copies of the template are made as needed, surplus ones hidden.</summary>
    public void SetMarkers(float[] markers, float maxDistance)
    {
        if (marker is null || startTrans is null || endTrans is null) return;
        var parent = marker.Parent;
        var template = marker.LocalPosition;
        for (int j = 0; j < markers.Length; j++)
        {
            float f = maxDistance > 0f ? Mathf.Clamp01(markers[j] / maxDistance) : 0f;
            float x = BarX(f);
            if (markerList.Count <= j)
                markerList.Add(j == 0 ? marker : SceneObject.Instantiate(marker.SceneObject, parent).Transform);
            markerList[j].LocalPosition = new(x, template.Y, template.Z);
            markerList[j].SceneObject.SetActive(true);
        }
        for (int j = markers.Length; j < markerList.Count; j++) markerList[j].SceneObject.SetActive(false);
    }

    private float BarX(float f) => startTrans!.LocalPosition.X + (endTrans!.LocalPosition.X - startTrans.LocalPosition.X) * f;

    private void Slide(Transform[] icons, float f)
    {
        float x = BarX(Mathf.Clamp01(f));
        foreach (var icon in icons)
        {
            var p = icon.LocalPosition;
            icon.LocalPosition = new(x, p.Y, p.Z);
        }
    }
}
