/*
 * Checks which panels a LineCreator shows around its tablet, and whether its tutorial drawing is
 * visible. Editor builds a bare canvas with just the objects the LineCreator needs and hands the
 * hint and title panels to the tests through fields. Each test launches the main game and sets the
 * games played or the live-ops progress first, because the editor picks what to show from that
 * state once it wakes.
 */
using Game.Flow;
using Game.Level.DrawRamp;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.levels;

/// <summary>What the ramp editor shows on the play menu around its tablet: the hints by games played, and its tutorial drawing.</summary>
public sealed class DrawRampMenuTests : LevelPieceWorld
{
    private GuiRectAnim _titles = null!, _hint2 = null!;

    private LineCreator Editor(Action<LineCreator>? configure = null)
    {
        var canvas = new SceneObject("Canvas-DrawRamp", true);
        canvas.AddComponent<Canvas>();
        GuiRectAnim Panel(string name) => new SceneObject(name, true, canvas.Transform).AddComponent<GuiRectAnim>();
        var area = new SceneObject("DrawArea", true, canvas.Transform);
        var part = new SceneObject("Part", true, area.Transform);
        new SceneObject("End", true, part.Transform);
        var piece = part.AddComponent<LinePart>();
        // The cast holds because the objects are created with a RectTransform, and End is the
        // part's first and only child.
        piece.endPos = (RectTransform)part.Transform.GetChild(0);
        // Switched off while the editor is added, so that it wakes with its fields filled;
        // configure runs in this gap too, as its last chance to set them before waking.
        area.SetActive(false);
        var editor = area.AddComponent<LineCreator>();
        editor.linePart = piece;
        editor.handPointer = (RectTransform)new SceneObject("Pen", true, area.Transform).Transform;
        editor.tabletAnim = new[] { Panel("Tablet") };
        editor.tabletButtonTitlesAnim = new[] { _titles = Panel("Titles") };
        editor.tabletTutorialAnim2 = new[] { _hint2 = Panel("Hint2") };
        configure?.Invoke(editor);
        area.SetActive(true);
        Host.RunFrame();
        return editor;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnTheSecondGameTheUpgradeHintGoesAtTheFirstUpgradePressBoughtOrNot(bool notEnoughCoins)
    {
        LaunchMain();
        // One game already played makes this the second.
        Game.AttemptsCounter = 1;
        var editor = Editor();
        var boards = BoardManager.Instance!;
        // The editor must exist before this switch: its panels are checked straight after the play
        // menu is shown, with no frame in between.
        boards.ShowBoard(BoardManager.Board.resultPage);
        boards.ShowBoard(BoardManager.Board.playMenu);
        Assert.True(_hint2.show);
        Assert.False(_titles.show);

        var upgrade = new SceneObject("EngineButton").AddComponent<UpgradeButton>();
        // Both ways of pressing, refused for lack of coins or accepted, have to swap the hint for
        // the titles at once.
        if (notEnoughCoins) upgrade.PlayDontEnoughCoinsAnim(false);
        else upgrade.ButtonAction();
        Assert.False(_hint2.show);
        Assert.True(_titles.show);
        // heard once: a later press leaves the panels to the board
        _titles.Hide();
        upgrade.ButtonAction();
        Assert.False(_titles.show);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, 0, 0, true)] // no live-ops manager: the first level shows it
    [InlineData(true, 0, 0, true)]  // the first mission of the first variant
    [InlineData(true, 1, 0, false)] // a later mission, although the first level is selected
    [InlineData(true, 0, 2, false)] // a later variant
    public void TheTutorialDrawingShowsOnTheFirstLevelOrTheFirstLiveOpsMission(bool liveOps, int mission, int variant, bool shown)
    {
        LaunchMain();
        if (liveOps)
        {
            // Stored before the manager is added, so that the indices are there when it wakes.
            StoredSettings.SetInt(LiveOpsManager.MissionIndexKey, mission);
            StoredSettings.SetInt(LiveOpsManager.VariantIndexKey, variant);
            new SceneObject("LiveOps").AddComponent<LiveOpsManager>();
        }
        SceneObject? tutorial = null;
        // The assignment fills the field and the local together. The parent is inactive at that
        // moment, which does not matter, since ActiveSelf reads the object's own flag.
        Editor(e => e.tutorialRamp = tutorial = new SceneObject("TutorialRamp", true, e.Transform));
        Assert.Equal(shown, tutorial!.ActiveSelf);
    }
}
