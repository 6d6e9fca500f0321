using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using SdkLabel = Sdk.Core.Localization.Label;

namespace Game.Meta;

/// <summary>
/// The result of a live-ops mission, and for the slingshot title the result of every attempt: its title says how the
/// mission went, and continuing leaves live-ops mode once every mission is done and otherwise plays on. The reward
/// and its buttons come with the rewards screens.
/// </summary>
public sealed class LiveOpsResultScreenController : SceneSingleton<LiveOpsResultScreenController>
{
    private static int lastFailTitleIndex = -1;

    public SdkLabel? congratulationsText;
    public string[] failGameTitleKeys = { "almost", "not bad", "try again", "so close", "nice try", "keep shooting" };

    private BoardManager? subscribedBoards;

    static LiveOpsResultScreenController() => Runtime.WorldReset += () => instance = null;

    protected override void Start()
    {
        subscribedBoards = BoardManager.Instance;
        if (subscribedBoards is not null) subscribedBoards.OnBoardShow += HandleBoardShow;
    }

    protected override void OnDestroy()
    {
        if (subscribedBoards is { IsDestroyed: false }) subscribedBoards.OnBoardShow -= HandleBoardShow;
        subscribedBoards = null;
        if (instance == this) instance = null;
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board != BoardManager.Board.liveOps_resultPage) return;
        if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel && LiveOpsManager.Instance is { win: false } && congratulationsText is not null)
            congratulationsText.SetTextDirectly(NextFailTitle().ToUpperInvariant());
    }

    /// <summary>The video reward of the page; the page offers no video yet, so none is asked for.</summary>
    public void AddVideoReward() { }

    public void VideoAdCancelOrFail() { }

    /// <summary>A fail title other than the one shown last in this process (any when there is only one).</summary>
    public string NextFailTitle()
    {
        if (failGameTitleKeys.Length == 0) return "";
        int i;
        do i = Rng.Range(0, failGameTitleKeys.Length);
        while (failGameTitleKeys.Length > 1 && i == lastFailTitleIndex);
        lastFailTitleIndex = i;
        return failGameTitleKeys[i];
    }

    /// <summary>Continue: no interstitial now; every mission done leaves live-ops mode, otherwise the next attempt starts.</summary>
    public void ButtonContinue()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.showInterstitialAd = false;
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (LiveOpsManager.Instance is { allMissionsDone: true } missions)
        {
            if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel) NextSlingshotLevel();
            missions.DisableLiveOps();
        }
        else gm.RestartLevel();
    }

    /// <summary>The slingshot title plays its scenes in turn: a scene whose missions are all done opens the next.</summary>
    private static void NextSlingshotLevel()
    {
        if (LevelSelectController.Instance is not { } levels) return;
        levels.UnlockNextLevel();
        levels.SetCurrentLevel(levels.CurrentSelectedLevelIndex + 1);
    }
}
