using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// Shows the number of the level being played (the catalogue's selected level, counted from 1 as the level list
/// counts them, or the level tried by a video) in a text on the same object: a label's own translation words it
/// ("LEVEL {0}"), a plain text reads "LEVEL " and the number. It follows every level the catalogue loads.
/// </summary>
public sealed class LevelNumberLabel : Component
{
    public const string DefaultPrefix = "LEVEL ";

    public Text? text;

    protected override void Wake()
    {
        text ??= GetComponent<Text>();
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
    }

    protected override void OnDestroy() => LevelSelectController.LevelLoadedEvent -= LevelLoaded;

    protected override void Start() => Show();

    private void LevelLoaded(string levelName, bool success, SceneObject[]? roots)
    {
        if (success) Show();
    }

    /// <summary>Writes the level's number; with no catalogue in the scene the text keeps what it shows.</summary>
    public void Show()
    {
        // the race title counts its own levels past the catalogue's loop of scenes
        if (Vehicles.CarTypeController.Instance is { IsDestroyed: false } race)
        {
            SetTextParameter.SetValueTxt(text, race.CurrentLevel + 1, DefaultPrefix, "");
            return;
        }
        if (LevelSelectController.Instance is not { IsDestroyed: false } levels || levels.LevelParameters.Length == 0) return;
        SetTextParameter.SetValueTxt(text, levels.CurrentSelectedLevelIndex + 1, DefaultPrefix, "");
    }
}
