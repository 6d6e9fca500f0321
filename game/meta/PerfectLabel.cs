using System.Globalization;
using Game.Presentation;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Meta;

/// <summary>The race HUD's perfect-switch label and the streak multiplier.</summary>
public sealed class PerfectLabel : Component
{
    /// <summary>The label type shown last, process-wide; -1 before the first.</summary>
    public static int lastTypeIndex = -1;

    public List<AnimatedObject> anims = new();
    public List<SceneObject> labelTypes = new();
    public List<Text> indicatorValues = new();
    public List<Color> indicatorValueColors = new();
    public List<SceneObject> indicatorObjects = new();
    [NonSerialized] public List<AnimatedObject?> indicatorValuesAnims = new();

    static PerfectLabel() => Runtime.WorldReset += () => lastTypeIndex = -1;

    protected override void Start()
    {
        foreach (var l in labelTypes) l.SetActive(false);
        indicatorValuesAnims = indicatorValues.Select(t => t.GetComponent<AnimatedObject>()).ToList();
        ShowValue(0);
        CarTypeController.CarTypeChangedEvent += CarChanged;
    }

    protected override void OnDestroy() => CarTypeController.CarTypeChangedEvent -= CarChanged;

    public void ShowValue(int v)
    {
        string text = v > 1 ? string.Format(CultureInfo.InvariantCulture, "X{0}", v) : "";
        for (int i = 0; i < indicatorValues.Count; i++)
        {
            indicatorValues[i].Value = text;
            indicatorValuesAnims[i]?.Enable();
            if (v < indicatorValueColors.Count) indicatorValues[i].Color = indicatorValueColors[v];
        }
        for (int i = 0; i < indicatorObjects.Count; i++) indicatorObjects[i].SetActive(v >= i);
    }

    /// <summary>A label type other than the last one shown (any, with fewer than two types).</summary>
    public static int DrawType(int count)
    {
        if (count <= 0) return -1;
        if (count == 1) return 0;
        int i;
        do i = Rng.Range(0, count); while (i == lastTypeIndex);
        return i;
    }

    private void CarChanged(CarType car, bool itsPerfect, int perfectCount)
    {
        ShowValue(perfectCount);
        if (!itsPerfect) return;
        lastTypeIndex = DrawType(labelTypes.Count);
        for (int i = 0; i < labelTypes.Count; i++) labelTypes[i].SetActive(i == lastTypeIndex);
        foreach (var a in anims)
        {
            a.SceneObject.SetActive(true);
            a.Enable();
        }
    }
}
