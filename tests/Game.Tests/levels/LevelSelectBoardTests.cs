using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.levels;

public sealed class LevelSelectBoardTests : LevelWorld
{
    public LevelSelectBoardTests()
    {
        Register("Board", _ => BuildBoard());
    }

    // a level-select board with one entry template (picture, title, contents, two stars and a badge) and a menu badge
    private static void BuildBoard()
    {
        var canvas = new SceneObject("Canvas", true);
        var panelObj = new SceneObject("LevelSelect", true, canvas.Transform);
        var panel = panelObj.AddComponent<LevelSelectPanel>();
        var list = new SceneObject("List", true, panelObj.Transform);
        var entry = new SceneObject("Entry", true, list.Transform);
        var slide = new SceneObject("Slide", true, entry.Transform);
        var b = entry.AddComponent<LevelSelectButton>();
        b.button = slide.AddComponent<Button>();
        b.levelImage = slide.AddComponent<Image>();
        b.title = new SceneObject("Title", true, slide.Transform).AddComponent<Text>();
        SceneObject Content(string name) => new(name, true, slide.Transform);
        b.lockedContent = Content("Locked");
        b.unlockedContent = Content("Unlocked");
        b.comingSoonContent = Content("ComingSoon");
        b.tryContent = Content("Try");
        b.levelCompletedContent = Content("Completed");
        b.starsContent = Content("Stars");
        b.starsObjects = new List<SceneObject> { new("Star1", true, b.starsContent.Transform), new("Star2", true, b.starsContent.Transform) };
        var badge = Content("Badge").AddComponent<LevelSelectButtonBadge>();
        badge.badgeObjects = new List<SceneObject> { new("New", true, badge.Transform) };
        panel.originButton = b;
        var menuBadge = new SceneObject("MenuBadge", true, canvas.Transform);
        new SceneObject("Badges").AddComponent<LevelSelectPanelBadge>().badgeObjects = new List<SceneObject> { menuBadge };
    }

    private static SceneObject MenuBadge => SceneObject.FindFirstOfType<LevelSelectPanelBadge>()!.badgeObjects[0];
    private static LevelSelectPanel Panel => SceneObject.FindFirstOfType<LevelSelectPanel>()!;
    private static LevelSelectButton Entry(int i) => Panel.levelButtons[i];
    private static bool On(LevelSelectButton b, string child) => b.Transform.Children[0].SceneObject.Transform.Children.First(c => c.SceneObject.Name == child).SceneObject.ActiveSelf;

    private LevelSelectController LaunchWithBoardFirst()
    {
        Host.LoadScene("Main");
        Host.LoadScene("Board", SceneLoadMode.Additive);
        Host.RunFrames(2);
        return Levels;
    }

    [Fact]
    public void OneEntryPerLevelPlusComingSoonWithStatesAndStars()
    {
        StoredSettings.SetInt("lu11", 1);
        StoredSettings.SetInt("ReachedStars_10", 2);
        var levels = LaunchWithBoardFirst();
        Assert.Equal(5, Panel.levelButtons.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Panel.levelButtons.Select(b => b.Index));
        Assert.All(Panel.levelButtons, b => Assert.True(b.SceneObject.ActiveSelf));
        Assert.Equal("LEVEL: 1", Entry(0).title!.Value);

        var first = Entry(0);
        Assert.True(On(first, "Completed")); // the next level is unlocked
        Assert.True(first.starsObjects.All(s => s.ActiveSelf));
        Assert.True(On(first, "Unlocked"));
        Assert.False(On(first, "Locked"));

        var second = Entry(1);
        Assert.False(On(second, "Completed"));
        Assert.Equal(new[] { false, false }, second.starsObjects.Select(s => s.ActiveSelf));

        var locked = Entry(2);
        Assert.Equal(0, locked.buttonStateValue);
        Assert.True(On(locked, "Locked"));
        Assert.True(On(locked, "Try"));
        Assert.False(On(locked, "Unlocked"));
        Assert.Equal(locked.lockedColor, locked.levelImage!.Color);

        var soon = Entry(4);
        Assert.True(soon.itsComingSoon);
        Assert.True(On(soon, "ComingSoon"));
        Assert.False(On(soon, "Stars"));
        Assert.False(soon.button!.Interactable);
        Assert.False(On(first, "ComingSoon"));
    }

    [Fact]
    public void ATriedLevelIsPressableButStillShowsLockedAndGrey()
    {
        var levels = LaunchWithBoardFirst();
        levels.TryLevelByVideo(2);
        levels.TryLevelByVideoSuccess();
        Panel.RefreshButtons();
        var tried = Entry(2);
        Assert.Equal(1, tried.buttonStateValue);
        Assert.True(On(tried, "Unlocked"));
        Assert.True(On(tried, "Locked"));
        Assert.Equal(tried.lockedColor, tried.levelImage!.Color);
    }

    [Fact]
    public void PressingAnEntryLoadsItsLevelAndALockedOneDoesNothing()
    {
        var levels = LaunchWithBoardFirst();
        int clicked = 0;
        Entry(1).ButtonClickedEvent.AddListener(() => clicked++);
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        Entry(1).ButtonClicked();
        Assert.Equal(0, clicked);
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);

        levels.UnlockLevel(1); // the unlock event refreshes the entries
        Assert.Equal(1, Entry(1).buttonStateValue);
        Entry(1).button!.Press();
        Assert.Equal(1, clicked);
        Assert.Equal(1, levels.CurrentSelectedLevelIndex);
        Assert.Equal(BoardManager.Board.playMenu, Boards.CurrentBoard);
        Host.RunFrames(2);
        Assert.True(IsLoaded("Level1"));
        Assert.False(IsLoaded("Level0"));
    }

    [Theory]
    [InlineData("Missing", false)] // not in the content: unavailable from the start
    [InlineData("EmptyLevel", true)] // found only by loading it: unavailable once its load failed
    public void AnUnloadableLevelIsShownUnavailableAndCannotBePressed(string badScene, bool foundByLoading)
    {
        Host.ExpectErrors($"[Levels] level scene '{badScene}' ");
        Register("EmptyLevel", _ => { });
        ConfigureCatalogue = c => c.levelParameters[1].sceneName = badScene;
        StoredSettings.SetInt("lu11", 1);
        var levels = LaunchWithBoardFirst();
        var entry = Entry(1);
        Assert.Equal(!foundByLoading, entry.unavailable);
        if (foundByLoading)
        {
            Assert.True(entry.button!.Interactable);
            Boards.ShowBoard(BoardManager.Board.levelSelect);
            entry.button.Press();
            Host.RunFrames(2);
            Assert.Equal(0, levels.CurrentSelectedLevelIndex); // the load failed: the first level is played on
            Boards.ShowBoard(BoardManager.Board.levelSelect);
            Assert.True(entry.unavailable);
        }
        Assert.False(entry.button!.Interactable);
        Assert.True(On(entry, "Locked"));
        Assert.False(On(entry, "Unlocked"));
        Assert.Equal(entry.lockedColor, entry.levelImage!.Color);
        int clicked = 0;
        entry.ButtonClickedEvent.AddListener(() => clicked++);
        entry.ButtonClicked();
        Assert.Equal(0, clicked);
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        // the others are as they were
        Assert.True(Entry(0).button!.Interactable);
        Assert.True(On(Entry(0), "Unlocked"));
    }

    [Fact]
    public void FirstLaunchShowsNoBadgesAndMarksEveryLevelKnown()
    {
        LaunchWithBoardFirst();
        Assert.Equal(4, StoredSettings.GetInt("LevelSelectCount"));
        Assert.All(Enumerable.Range(10, 4), id => Assert.Equal(1, StoredSettings.GetInt("LevelWasInBuild_" + id)));
        Assert.False(MenuBadge.ActiveSelf);
        Assert.All(Panel.levelButtons, b => Assert.False(b.GetComponentInChildren<LevelSelectButtonBadge>(true)!.badgeObjects[0].ActiveSelf));
    }

    [Fact]
    public void LevelsAddedByAnUpdateCarryBadgesUntilTheBoardClosesOnce()
    {
        LaunchWithBoardFirst();
        LevelCount = 6;
        LaunchWithBoardFirst();
        bool Badge(int i) => Entry(i).GetComponentInChildren<LevelSelectButtonBadge>(true)!.badgeObjects[0].ActiveSelf;
        Assert.True(MenuBadge.ActiveSelf);
        Assert.Equal(new[] { false, false, false, false, true, true, false }, Enumerable.Range(0, 7).Select(Badge));

        Boards.ShowBoard(BoardManager.Board.levelSelect);
        Boards.ShowBoard(BoardManager.Board.playMenu);
        Assert.False(MenuBadge.ActiveSelf);
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Badge(i)));
        Assert.Equal(0, StoredSettings.GetInt("LevelSelectBadge"));

        LaunchWithBoardFirst();
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Badge(i)));
    }
}
