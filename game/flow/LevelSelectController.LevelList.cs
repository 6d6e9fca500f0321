using System.Globalization;
using Game.Ads;
using Game.Presentation;
using Platform.Storage;

namespace Game.Flow;

public sealed partial class LevelSelectController
{
    public const int VideoStartIndexToUnlockLevel = 4;

    public BoardManager.Board boardToBack = BoardManager.Board.playMenu;
    public int trylevelIndex = -1;
    public int unlockLevelIndexByVideo = -1;
    public bool unlockLevelByVideoFromResultPage;
    private BoardManager? _subscribed;

    /// <summary>Called when the result page asked for the next level by video and the video paid.</summary>
    public static event Action? NextLevelForVideoSuccess;

    private void SubscribeBoards()
    {
        _subscribed = BoardManager.Instance;
        if (_subscribed is null) return;
        _subscribed.OnBoardShow += HandleBoardShow;
        _subscribed.OnBoardHide += HandleBoardHide;
    }

    private void UnsubscribeBoards()
    {
        if (_subscribed is null || _subscribed.IsDestroyed) return;
        _subscribed.OnBoardShow -= HandleBoardShow;
        _subscribed.OnBoardHide -= HandleBoardHide;
        _subscribed = null;
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.gamePlay)
        {
            int i = CurrentSelectedLevelIndex;
            if (i >= 0 && i < videoTryAvailable.Length) videoTryAvailable[i] = false;
        }
        else if (board == BoardManager.Board.levelSelect) ShowBoard();
    }

    public void HandleBoardHide(BoardManager.Board board) { }

    public void ShowBoard()
    {
        boardToBack = BoardManager.Instance?.CurrentBoard ?? BoardManager.Board.playMenu;
        if (boardToBack == BoardManager.Board.levelSelect)
            boardToBack = GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu;
    }

    public void HideBoard() => BoardManager.Instance?.ShowBoard(boardToBack);

    public void ButtonBack()
    {
        PlayButtonSound();
        HideBoard();
    }

    private static void PlayButtonSound() => SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);

    public void ButtonLevel(int levelIndex)
    {
        if (IsLevelUnlockedTemporary(levelIndex))
        {
            PlayButtonSound();
            _currentSelectedLevelPrefsID = levelParameters[levelIndex].prefsID;
            HideBoard();
            LoadCurrentLevel();
        }
        else if (levelIndex >= 0 && levelIndex < LevelCount && IsLevelUnlocked(levelIndex))
        {
            PlayButtonSound();
            SetCurrentLevel(levelIndex);
            HideBoard();
            if (useHardResetOnButton) RestartLevel();
            else LoadCurrentLevel();
        }
    }

    private static void RestartLevel()
    {
        var gm = GameManager.Instance;
        if (gm is not null) gm.RestartLevel();
        else SceneLoader.ReloadApplication();
    }

    public bool IsLevelUnlockedTemporary(int levelIndex) =>
        levelIndex >= 0 && levelIndex < LevelCount && levelIndex < videoTryAvailable.Length && videoTryAvailable[levelIndex];

    public bool CanTryLevelByVideo(int levelIndex) => !IsLevelUnlocked(levelIndex) && !IsLevelUnlockedTemporary(levelIndex);

    // ---- try a level by video ----

    public void TryLevelByVideo(int levelIndex)
    {
        if (levelIndex >= 0 && levelIndex < LevelCount && CanTryLevelByVideo(levelIndex))
        {
            trylevelIndex = levelIndex;
            QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.try_level);
        }
        else trylevelIndex = -1;
    }

    public void TryLevelByVideoSuccess()
    {
        if (trylevelIndex == -1) return;
        if (trylevelIndex < videoTryAvailable.Length) videoTryAvailable[trylevelIndex] = true;
        EventManager.LogTryLevelForVideoEvent(trylevelIndex);
        _currentSelectedLevelPrefsID = levelParameters[trylevelIndex].prefsID;
        HideBoard();
        LoadCurrentLevel();
        trylevelIndex = -1;
    }

    public void CancelTryLevelByVideo() => trylevelIndex = -1;

    // ---- unlock a level by video ----

    public void UnlockLevelByVideo(int levelIndex, bool itsFromResultPage)
    {
        unlockLevelIndexByVideo = levelIndex;
        unlockLevelByVideoFromResultPage = itsFromResultPage;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.unlock_level);
    }

    public void TryUnlockNextLevelByVideo() => UnlockLevelByVideo(CurrentSelectedLevelIndex + 1, true);

    public void UnlockLevelByVideoSuccess()
    {
        int index = unlockLevelIndexByVideo;
        if (index == -1) return;
        if (index < 0 || index >= LevelCount)
        {
            unlockLevelIndexByVideo = -1;
            return;
        }
        VideoWasWatchedForLevelSuccess(index);
        EventManager.LogUnlockLevelForVideoEvent(index);
        LevelUnlockedByVideoEvent?.Invoke(index, levelParameters[index].sceneName);
        if (unlockLevelByVideoFromResultPage) NextLevelForVideoSuccess?.Invoke();
        else
        {
            SetCurrentLevel(index);
            HideBoard();
            LoadCurrentLevel();
        }
        unlockLevelIndexByVideo = -1;
    }

    public void CancelUnlockLevelByVideo() => unlockLevelIndexByVideo = -1;

    private static string VideoKey(int prefsID) => "VideoWasWatchedForLevel_" + prefsID.ToString(CultureInfo.InvariantCulture);

    public bool VideoWasWatchedForLevel(int levelID) =>
        levelID >= 0 && levelID < LevelCount && StoredSettings.GetInt(VideoKey(levelParameters[levelID].prefsID), 0) == 1;

    public void VideoWasWatchedForLevelSuccess(int levelID)
    {
        if (levelID < 0 || levelID >= LevelCount) return;
        StoredSettings.SetInt(VideoKey(levelParameters[levelID].prefsID), 1);
    }

    public int VideoIndexToUnlockLevel
    {
        get
        {
            if (!VarionTypeConfig.ItsChineseBuild) return -1;
            int last = LastUnlockedLevelIndex;
            if (last < VideoStartIndexToUnlockLevel) return VideoStartIndexToUnlockLevel;
            return VideoWasWatchedForLevel(last) ? last + 1 : last;
        }
    }

    public bool CanShowVideoContentForUnlockNextLevel =>
        VarionTypeConfig.ItsChineseBuild && CurrentSelectedLevelIndex + 1 == VideoIndexToUnlockLevel;

    // ---- stars ----

    private static string StarsKey(int prefsID) => "ReachedStars_" + prefsID.ToString(CultureInfo.InvariantCulture);

    public int GetReachedStars() => StoredSettings.GetInt(StarsKey(CurrentSelectedLevelPrefsID), 0);

    public int GetReachedStars(int levelIndex) =>
        levelIndex < 0 || levelIndex >= LevelCount ? 0 : StoredSettings.GetInt(StarsKey(levelParameters[levelIndex].prefsID), 0);

    public void SetReachedStars(int reachedStars)
    {
        if (reachedStars >= GetReachedStars()) StoredSettings.SetInt(StarsKey(CurrentSelectedLevelPrefsID), reachedStars);
    }
}
