using Platform.Core;

namespace Game.Level.Switches;

/// <summary>Shows one child drawn at random and hides the rest: a different variant of a set piece at each showing.</summary>
public sealed class EnableRandomChild : Component
{
    public bool shuffleOnEnable;
    public bool runOnAwake;
    public bool destroyUnusedChilds;
    private Transform? _trans;
    private bool _picked;

    public Transform trans => _trans ??= Transform;

    protected override void Wake()
    {
        if (runOnAwake) EnableRandom();
    }

    protected override void OnEnable()
    {
        if (shuffleOnEnable && !destroyUnusedChilds && _picked) EnableRandom();
    }

    protected override void Start()
    {
        if (!runOnAwake && !_picked) EnableRandom();
    }

    public void EnableRandom()
    {
        _picked = true;
        int n = trans.ChildCount;
        if (n == 0) return;
        int pick = Rng.Range(0, n);
        for (int i = 0; i < n; i++) trans.GetChild(i).SceneObject.SetActive(i == pick);
        if (!destroyUnusedChilds) return;
        for (int i = n - 1; i >= 0; i--)
        {
            if (i == pick) continue;
            var child = trans.GetChild(i);
            child.SceneObject.SetActive(false);
            child.SetParent(null, true);
        }
    }
}
