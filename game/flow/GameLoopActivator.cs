using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Flow;

/// <summary>Shows an object (and switches its 3D and 2D colliders on) only from a number of completed passes through the levels.</summary>
public sealed class GameLoopActivator : Component
{
    public int activeFromLoop = 1;
    public bool useWakeInsteadOfStart;
    public bool inited;
    private readonly List<Component> _colliders = new();

    protected override void Wake() { if (useWakeInsteadOfStart) Init(); }
    protected override void Start() { if (!useWakeInsteadOfStart) Init(); }

    private void Init()
    {
        if (inited) return;
        inited = true;
        _colliders.Clear();
        Collect(Transform, root: true);
        bool on = (LevelSelectController.Instance?.TotalLoopCount ?? 0) >= activeFromLoop;
        foreach (var c in _colliders) c.Enabled = on;
        SceneObject.SetActive(on);
    }

    private void Collect(Transform t, bool root)
    {
        if (!root && !t.SceneObject.ActiveSelf) return;
        _colliders.AddRange(t.SceneObject.GetComponents<Collider>());
        _colliders.AddRange(t.SceneObject.GetComponents<Collider2D>());
        foreach (var child in t.Children) Collect(child, root: false);
    }
}
