/*
 * Activates one child of the variant parent and switches off its siblings when the scene wakes.
 * The choice comes from the level controller's stored index, limited to the children present.
 * Start then announces index and count through a static event, after Wake has set up the children.
 */
using Platform.Core;

namespace Game.Flow;

/// <summary>The variants of a level scene: the children of <see cref="variantParent"/>, of which the selected one is active.</summary>
public sealed class LevelVariants : SceneSingleton<LevelVariants>
{
    public delegate void LevelVariantStart(int currentVariant, int variantCount);

    public Transform? variantParent;
    public SceneObject[] variants = Array.Empty<SceneObject>();
    /// <summary>
    /// -1 means not yet read; both values are worked out on first use and then kept, so later
    /// changes to the children or the stored index are not seen.
    /// </summary>
    private int _vc = -1;
    private int _curr = -1;

    public static event LevelVariantStart? OnLevelVariantStart;

    static LevelVariants() => Runtime.WorldReset += () => OnLevelVariantStart = null;

    public int VariantCount
    {
        get
        {
            if (_vc == -1) _vc = variantParent is null ? 0 : variantParent.Children.Count;
            return _vc;
        }
    }

    public int CurrentVariant
    {
        get
        {
            if (_curr == -1)
            {
                int stored = LevelSelectController.Instance?.CurrentVariantIndex ?? 0;
                // A stored index of 7 with 3 variants gives 2. Zero variants are handled apart,
                // because Clamp throws when its maximum is below its minimum.
                _curr = VariantCount == 0 ? 0 : Math.Clamp(stored, 0, VariantCount - 1);
            }
            return _curr;
        }
    }

    protected override void Wake()
    {
        base.Wake();
        if (variantParent is null)
        {
            EngineLog.Error($"[Levels] LevelVariants on '{SceneObject.Name}' has no variant parent");
            return;
        }
        var children = variantParent.Children;
        variants = new SceneObject[children.Count];
        for (int i = 0; i < children.Count; i++) variants[i] = children[i].SceneObject;
        int current = CurrentVariant;
        for (int i = 0; i < variants.Length; i++) variants[i].SetActive(i == current);
    }

    protected override void Start() => OnLevelVariantStart?.Invoke(CurrentVariant, VariantCount);
}
