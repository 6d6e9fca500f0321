using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The live-ops (bonus mission) mode's clock and, when a mission scene carries one, its mission manager. Of the
/// manager, the game has so far the mission's win and its success report that the level's targets make; the
/// missions themselves, their HUD and cooldown come with the rewards screens.
/// </summary>
public sealed class LiveOpsManager : SceneSingleton<LiveOpsManager>
{
    public static float _liveOpsTimeScale = 1.4f;

    /// <summary>The time scale of the live-ops mode while it is on (and always for Hestrel); otherwise 1.</summary>
    public static float liveOpsTimeScale =>
        GameManager.liveOps || VarionTypeConfig.varionType == VarionTypeEnum.Hestrel ? _liveOpsTimeScale : 1f;

    /// <summary>The current mission is won.</summary>
    [NonSerialized] public bool win;

    /// <summary>Raised once, by the mission's success.</summary>
    public event Action? LevelWin;

    /// <summary>The mission's success, once per mission: the mission is won, the attempt ends, <see cref="LevelWin"/> is raised.</summary>
    public void LiveOpsSuccess()
    {
        if (win) return;
        win = true;
        GameManager.Instance?.EndGameplay();
        LevelWin?.Invoke();
    }
}
