using Game.Flow;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// Turns a scene into the bonus level while live-ops mode was entered through the bonus level offer: the mission
/// objects go (the missions' manager and their result page in "Main"), the bonus objects show (the coins of the
/// arena, the bonus-level result page), and the bonus-level page becomes the live-ops result board. Entered any
/// other way, or back out of live-ops mode, the scene stays as it is.
/// </summary>
public sealed class BonusLevelSwitch : Component
{
    /// <summary>Live-ops mode was entered through the offer: it plays the bonus level until the mode is left.</summary>
    public static bool bonusLevel;

    static BonusLevelSwitch() => Runtime.WorldReset += () => bonusLevel = false;

    public SceneObject?[] missionObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] bonusObjects = Array.Empty<SceneObject?>();
    public BoardAnim? bonusLevelPage;

    protected override void Wake()
    {
        // every way out of live-ops mode reloads "Main": the offer's bonus level ends with it
        if (!GameManager.liveOps) bonusLevel = false;
        Apply();
    }

    /// <summary>Enters the bonus level: live-ops mode from here on plays it instead of the missions.</summary>
    public static void EnterBonusLevel()
    {
        bonusLevel = true;
        foreach (var s in SceneObject.FindAllOfType<BonusLevelSwitch>(includeInactive: true)) s.Apply();
    }

    private void Apply()
    {
        if (!bonusLevel) return;
        // destroyed at once, so no one finds the missions' singletons in the bonus level
        foreach (var o in missionObjects)
            if (o is not null && !o.IsDestroyed) SceneObject.DestroyImmediate(o);
        foreach (var o in bonusObjects) o?.SetActive(true);
        if (bonusLevelPage is not null && BoardManager.Instance is { } boards)
        {
            int i = (int)BoardManager.Board.liveOps_resultPage;
            if (i < boards.boards.Length) boards.boards[i] = bonusLevelPage;
        }
    }
}
