using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Quality;

namespace Game.Presentation;

/// <summary>
/// Raises the engine's shadow distance once play begins on strong devices in high quality; in the dynamic variant the
/// distance is long during a run and short outside it.
/// </summary>
public sealed class ShadowDistanceController : Component
{
    public float minShadowDistance = 80f;
    public float maxShadowDistance = 250f;
    [NonSerialized] public bool isActive;
    public bool variant2DynamicShadows;

    private GameManager? _game;

    protected override void Start()
    {
        QualitySettings.ShadowDistance = minShadowDistance;
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent += HandleEndGame;
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
    }

    protected override void OnDestroy()
    {
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent -= HandleEndGame;
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
    }

    private void HandleGameplayStart()
    {
        if (variant2DynamicShadows) QualitySettings.ShadowDistance = maxShadowDistance;
        else Enable();
    }

    private void HandleEndGame()
    {
        if (variant2DynamicShadows) QualitySettings.ShadowDistance = minShadowDistance;
    }

    /// <summary>The one-time raise: only in high quality with at least 6657 MB.</summary>
    public void Enable()
    {
        if (variant2DynamicShadows || isActive) return;
        isActive = true;
        if (QualityManager.HqEnabledStatic && !QualityManager.IsAndroidWithRamBelow4GB && !QualityManager.IsAndroidWithRamBelow6GB)
            QualitySettings.ShadowDistance = maxShadowDistance;
    }
}
