using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Switches;

/// <summary>
/// Re-skins a renderer while the player's vehicle is inside the volume (a glowing gate, a lit tunnel). The vehicle's
/// colliders are counted as they enter and leave, so the material comes back only when the last of them has left.
/// </summary>
public sealed class ChangeMaterialTrigger : Component
{
    public Material? materialOnEnter;
    public Renderer? rendererToApply;
    public bool onlyEnable;
    public bool setExitAfterSceneWin;
    [NonSerialized] public Material? materialOnExit;
    [NonSerialized] public bool triggerEntered;
    [NonSerialized] public int enterCounter;
    [NonSerialized] public Collider? collider;
    private readonly List<Collider> _inside = new(8);
    private Level.SceneTarget? _target;

    protected override void Start()
    {
        rendererToApply ??= GetComponent<Renderer>();
        materialOnExit = rendererToApply?.SharedMaterial;
        collider = GetComponent<Collider>();
        if (!setExitAfterSceneWin) return;
        _target = SceneObject.FindFirstOfType<Level.SceneTarget>();
        if (_target is not null) _target.sceneWinEvent += HandleWin;
    }

    protected override void OnDestroy()
    {
        if (_target is { IsDestroyed: false }) _target.sceneWinEvent -= HandleWin;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || other.GetComponentInParent<RearWheelDrive>() is null || _inside.Contains(other)) return;
        _inside.Add(other);
        if (triggerEntered) return;
        if (rendererToApply is not null) rendererToApply.SharedMaterial = materialOnEnter;
        triggerEntered = true;
        enterCounter = 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other) || onlyEnable || !triggerEntered || _inside.Count > 0) return;
        Restore();
    }

    public void HandleWin(SceneObject winner)
    {
        Restore();
        if (collider is not null) collider.Enabled = false;
    }

    private void Restore()
    {
        if (rendererToApply is not null) rendererToApply.SharedMaterial = materialOnExit;
        triggerEntered = false;
        enterCounter = 0;
        _inside.Clear();
    }
}
