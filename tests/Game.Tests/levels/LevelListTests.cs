using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.levels;

public sealed class LevelListTests : LevelWorld
{
    [Fact]
    public void ALockedLevelWithoutATryDoesNothing()
    {
        var levels = LaunchMain();
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        levels.ButtonLevel(2);
        levels.ButtonLevel(99);
        Assert.Equal(BoardManager.Board.levelSelect, Boards.CurrentBoard);
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        Assert.True(levels.IsLevelLoaded);
    }

    [Fact]
    public void AChosenLevelLoadsInPlaceAndTheBoardReturnsToThePlayMenu()
    {
        var levels = LaunchMain();
        levels.UnlockLevel(2);
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        levels.ButtonLevel(2);
        Assert.Equal(BoardManager.Board.playMenu, Boards.CurrentBoard);
        Host.RunFrames(2);
        Assert.True(IsLoaded("Level2"));
        Assert.False(IsLoaded("Level0"));
        Assert.Equal(12, StoredSettings.GetInt("currentSelectedLevelPrefsID"));
    }

    [Fact]
    public void WithHardResetTheChosenLevelLoadsAfterTheRestart()
    {
        ConfigureCatalogue = c => c.useHardResetOnButton = true;
        var levels = LaunchMain();
        levels.UnlockLevel(1);
        levels.ButtonLevel(1);
        Host.RunFrames(3);
        var fresh = Levels;
        Assert.NotSame(levels, fresh);
        Assert.Equal(1, fresh.CurrentSelectedLevelIndex);
        Assert.True(IsLoaded("Level1"));
        Assert.Equal(new[] { "Main", "Level1" }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void BackReturnsToThePlayMenuOrTheLiveOpsPlayMenu()
    {
        var levels = LaunchMain();
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        levels.ButtonBack();
        Assert.Equal(BoardManager.Board.playMenu, Boards.CurrentBoard);
        GameManager.liveOps = true;
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        levels.ButtonBack();
        Assert.Equal(BoardManager.Board.liveOps_playMenu, Boards.CurrentBoard);
    }

    [Fact]
    public void ATriedLevelPlaysOnceWithoutChangingTheStoredSelection()
    {
        var levels = LaunchMain();
        Assert.True(levels.CanTryLevelByVideo(3));
        Assert.False(levels.CanTryLevelByVideo(0));
        levels.CancelTryLevelByVideo();
        levels.TryLevelByVideoSuccess(); // no pending request: nothing
        Assert.False(levels.IsLevelUnlockedTemporary(3));

        levels.TryLevelByVideo(3);
        Assert.Equal(3, levels.trylevelIndex);
        levels.TryLevelByVideoSuccess();
        Assert.Equal(-1, levels.trylevelIndex);
        Assert.True(levels.IsLevelUnlockedTemporary(3));
        Assert.False(levels.CanTryLevelByVideo(3));
        Assert.Equal(3, levels.CurrentSelectedLevelIndex);
        Assert.Equal(10, StoredSettings.GetInt("currentSelectedLevelPrefsID", 10));
        Host.RunFrames(2);
        Assert.True(IsLoaded("Level3"));

        // before its gameplay starts the level stays playable; the gameplay board uses the try up
        levels.ButtonLevel(3);
        Assert.True(levels.IsLevelUnlockedTemporary(3));
        Boards.ShowBoard(BoardManager.Board.gamePlay);
        Assert.False(levels.IsLevelUnlockedTemporary(3));

        Assert.Equal(0, LaunchMain().CurrentSelectedLevelIndex);
        Assert.True(IsLoaded("Level0"));
    }

    [Fact]
    public void AVideoUnlockFromTheListSelectsAndLoadsTheLevel()
    {
        var levels = LaunchMain();
        var byVideo = new List<int>();
        LevelSelectController.LevelUnlockedByVideoEvent += (i, _) => byVideo.Add(i);
        levels.UnlockLevel(1);
        levels.UnlockLevelByVideo(1, itsFromResultPage: false);
        levels.CancelUnlockLevelByVideo();
        levels.UnlockLevelByVideoSuccess();
        Assert.Empty(byVideo);

        levels.UnlockLevelByVideo(1, itsFromResultPage: false);
        levels.UnlockLevelByVideoSuccess();
        Assert.Equal(new[] { 1 }, byVideo);
        Assert.True(levels.VideoWasWatchedForLevel(1));
        Assert.Equal(1, StoredSettings.GetInt("VideoWasWatchedForLevel_11"));
        Assert.Equal(1, levels.CurrentSelectedLevelIndex);
        Assert.Equal(-1, levels.unlockLevelIndexByVideo);
    }

    [Theory]
    // title, highest unlocked, video watched on it → video index
    [InlineData(VarionTypeEnum.Salvoran, 5, false, -1)]
    [InlineData(VarionTypeEnum.CorvalleChinese, 2, false, 4)]
    [InlineData(VarionTypeEnum.CorvalleChinese, 5, false, 5)]
    [InlineData(VarionTypeEnum.CorvalleChinese, 5, true, 6)]
    public void TheRegionalBuildAsksForAVideoBeforeTheHighestLevelFromIndexFour(VarionTypeEnum title, int highest, bool watched, int expected)
    {
        VarionTypeConfig.varionType = title;
        LevelCount = 8;
        if (expected < 0) Host.ExpectErrors("[Levels] level index -2 is below 0"); // no video level: the index before it is none
        for (int i = 1; i <= highest; i++) StoredSettings.SetInt("lu" + (10 + i), 1);
        if (watched) StoredSettings.SetInt("VideoWasWatchedForLevel_" + (10 + highest), 1);
        var levels = LaunchMain();
        Assert.Equal(expected, levels.VideoIndexToUnlockLevel);
        levels.SetCurrentLevel(expected - 1);
        Assert.Equal(expected >= 0 && title == VarionTypeEnum.CorvalleChinese, levels.CanShowVideoContentForUnlockNextLevel);
    }

    [Fact]
    public void StarsNeverGoDown()
    {
        var levels = LaunchMain();
        levels.SetReachedStars(3);
        levels.SetReachedStars(2);
        Assert.Equal(3, levels.GetReachedStars());
        Assert.Equal(3, StoredSettings.GetInt("ReachedStars_10"));
        Assert.Equal(3, levels.GetReachedStars(0));
        Assert.Equal(0, levels.GetReachedStars(4));
        Assert.Equal(0, levels.GetReachedStars(-1));
    }
}
