/*
 * Swaps simpleObject for shutterObject a single time. Wake shows the simple model and disables the
 * component, the gameplay-start event enables it, and Update then measures the distance to the
 * current vehicle until the swap.
 */
using Game.Flow;
using Platform.Core;

namespace Game.Level.Shutter;

/// <summary>Shows a cheap model of a structure until the vehicle comes near, then the breakable one.</summary>
public sealed class ShutterObjectHelper : Component
{
    public SceneObject? simpleObject, shutterObject;
    public float switchDistance = 50f;

    [NonSerialized] public Transform? trans;
    private GameManager? _manager;

    protected override void Wake()
    {
        trans = Transform;
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameplayStart += GameplayStart;
        simpleObject?.SetActive(true);
        shutterObject?.SetActive(false);
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnGameplayStart -= GameplayStart;
    }

    private void GameplayStart()
    {
        if (!IsDestroyed) Enabled = true;
    }

    protected override void Update()
    {
        if (LevelContact.CurrentVehicle?.rigid is not { } body) return;
        // The bound itself does not count: with the default, 50 units keeps the simple model and
        // 49.9 swaps it.
        if (System.Numerics.Vector3.Distance((trans ?? Transform).Position, body.Position) >= switchDistance) return;
        simpleObject?.SetActive(false);
        shutterObject?.SetActive(true);
        Enabled = false;
        // Detaching keeps a later gameplay start from enabling the component again; clearing
        // _manager tells OnDestroy there is nothing left to detach.
        if (_manager is not null) _manager.OnGameplayStart -= GameplayStart;
        _manager = null;
    }
}
