using System.Globalization;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// The component of a live-ops (or slingshot) scene that shows the current variant and mission, and in slingshot
/// scenes counts the target cars: the last one destroyed wins the mission.
/// </summary>
public sealed class LiveOpsSceneManager : Component
{
    /// <summary>The sweep start and scrollbar pan when the scene gives none for its variant.</summary>
    public const float DefaultCameraMaxX = 100f;

    private static LiveOpsSceneManager? instance;

    static LiveOpsSceneManager() => Runtime.WorldReset += () => instance = null;

    public Transform? variantParent;
    public float[] cameraMaxX = Array.Empty<float>();

    [NonSerialized] public Transform[] variants = Array.Empty<Transform>();
    [NonSerialized] public Transform? currentVariantTrans;
    [NonSerialized] public float currentCameraMaxX = DefaultCameraMaxX;
    [NonSerialized] public int oponentCarsOnStartCount;
    [NonSerialized] public int oponentCarsCount;

    private readonly List<SceneCar2D> _counted = new();

    public static LiveOpsSceneManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<LiveOpsSceneManager>();
            return instance;
        }
    }

    protected override void Wake()
    {
        instance = this;
        var manager = LiveOpsManager.Instance;
        variants = variantParent is null ? Array.Empty<Transform>() : variantParent.Children.ToArray();
        int v = manager?.variantIndex ?? 0;
        if (variants.Length > 0)
        {
            v %= variants.Length;
            for (int i = 0; i < variants.Length; i++) variants[i].SceneObject.SetActive(i == v);
            currentVariantTrans = variants[v];
            int mission = manager?.missionIndex ?? 0;
            // a stored mission past this scene's missions plays the variant from its first mission
            if (manager is { missionsCount: > 0 } && (mission < 0 || mission >= manager.missionsCount)) mission = 0;
            for (int i = 0; i < currentVariantTrans.ChildCount; i++) currentVariantTrans.GetChild(i).SceneObject.SetActive(i == mission);
        }
        if (manager is not { liveOpsType: LiveOpsManager.LiveOpsEnumType.Slingshot2D }) return;
        currentCameraMaxX = v >= 0 && v < cameraMaxX.Length ? cameraMaxX[v] : DefaultCameraMaxX;
        foreach (var car in SceneObject.FindAllOfType<SceneCar2D>())
        {
            _counted.Add(car);
            car.OnCarDestroy += CarDestroyCompleted;
        }
        oponentCarsOnStartCount = oponentCarsCount = _counted.Count;
        ShowPoints();
    }

    protected override void OnDestroy()
    {
        foreach (var car in _counted)
            if (!car.IsDestroyed) car.OnCarDestroy -= CarDestroyCompleted;
        _counted.Clear();
        if (instance == this) instance = null;
    }

    public void CarDestroyCompleted()
    {
        oponentCarsCount--;
        if (oponentCarsCount == 0) LiveOpsManager.Instance?.LiveOpsSuccess();
        ShowPoints();
    }

    /// <summary>The targets destroyed out of those at the start, "n/N".</summary>
    private void ShowPoints()
    {
        if (LiveOpsManager.Instance?.pointsTxt is { } txt)
            txt.Value = (oponentCarsOnStartCount - oponentCarsCount).ToString(CultureInfo.InvariantCulture) + "/"
                + oponentCarsOnStartCount.ToString(CultureInfo.InvariantCulture);
    }
}
