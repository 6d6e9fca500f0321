using Game.Flow;
using Game.Presentation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// The vehicle's lights: off until gameplay starts, then on when the level asks for vehicle lights and high quality
/// is on; otherwise they stay off and leave the vehicle.
/// </summary>
public sealed class CarLights : Component
{
    private GameManager? _game;

    protected override void Start()
    {
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += OnGameplayStart;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false } game && GameManager.Instance is not null) game.OnGameplayStart -= OnGameplayStart;
    }

    private void OnGameplayStart()
    {
        bool wanted = LevelSelectController.Instance?.IsCarLightsEnabled ?? false;
        bool high = QualityManager.Instance?.HqEnabled ?? QualityManager.HqEnabledStatic;
        if (wanted && high)
        {
            SceneObject.SetActive(true);
            return;
        }
        // Moved to the scene root, the lights no longer go with the vehicle, so the vehicle takes them with it when it goes.
        if (GetComponentInParent<RearWheelDrive>(true) is { } vehicle) vehicle.destroyWithVehicle.Add(SceneObject);
        Transform.SetParent(null);
    }
}
