using Game.Flow;
using Game.Level;
using Game.Level.DrawRamp;
using Game.Meta.Rewards;
using Game.Meta;
using Game.Vehicles;

namespace Game.Ads;

// The reward dispatch: the outcome of a video goes to the feature that asked for it, as a direct call by reward kind.
// Each feature is taken from its own accessor at the moment of the call; one that is not in the scene gets nothing.
public sealed partial class QVPluginsBinding
{
    private static VarionTypeEnum Title => VarionTypeConfig.varionType;
    private static bool Is2DTitle => Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel;

    private static void RewardSucceeded(BonusType bonus)
    {
        switch (bonus)
        {
            case BonusType.result_page:
                if (Title == VarionTypeEnum.Jolvane) MatchRaceResultScreen.Instance?.CoinsAddVideoReward();
                else ResultScreenManager.Instance?.AddVideoReward();
                break;
            case BonusType.upgrade_engine:
                if (Is2DTitle) Car2DParameters.Instance?.AddVideoEngineReward();
                else CarParameterManager.Instance?.AddVideoEngineReward();
                break;
            case BonusType.upgrade_boost:
                if (!Is2DTitle) CarParameterManager.Instance?.AddVideoBoostReward();
                break;
            case BonusType.upgrade_bonus:
                if (Is2DTitle) Car2DParameters.Instance?.AddVideoBonusReward();
                else CarParameterManager.Instance?.AddVideoBonusReward();
                break;
            case BonusType.offline_earnings: OfflineEarningsManager.Instance?.AddVideoReward(); break;
            case BonusType.try_car: NewCarCounterManager.Instance?.TryCarByVideoSuccess(); break;
            case BonusType.live_ops_result:
                if (LiveOpsResultScreenController.Instance is { } liveOpsResult) liveOpsResult.AddVideoReward();
                else BonusLevelResultPage.Instance?.AddVideoReward();
                break;
            case BonusType.live_ops_unlocked:
                if (MiniGameManager.Instance is { } miniGames) miniGames.OpenMinigame();
                // a video the bonus level offer asked for opens the bonus level, even where the missions' cooldown exists
                else if (BonusLevelPopup.IsShowed && BonusLevelPopup.Instance is { } offer) offer.OpenLiveOps();
                else if (LiveOpsTimer.Instance is { } timer) timer.UnlockLiveOpsForVideo();
                else BonusLevelPopup.Instance?.OpenLiveOps();
                break;
            case BonusType.try_level: LevelSelectController.Instance?.TryLevelByVideoSuccess(); break;
            case BonusType.unlock_level:
                if (Title == VarionTypeEnum.Jolvane) MatchRaceResultScreen.Instance?.AddVideoReward();
                else LevelSelectController.Instance?.UnlockLevelByVideoSuccess();
                break;
            case BonusType.unlock_car:
                if (Title == VarionTypeEnum.Jolvane) CarTypeController.Instance?.UnlockCarByVideoSuccess();
                else NewCarCounterManager.Instance?.UnlockCarByVideoSuccess();
                break;
            case BonusType.chunk_picker: ChunkPicker.Instance?.VideoSucces(); break;
            case BonusType.tablet_chunk: LineCreator.Instance?.TabletChunkVideoSucces(); break;
            case BonusType.fortune_Wheel: FortuneWheelPopup.Instance?.VideoSucces(); break;
            case BonusType.coins_store: CoinsStorePanel.Instance?.RewardVideoCoinsSucces(); break;
            case BonusType.specialHit: PreGameplayBoard.Instance?.UnlockedButtonCompleted(); break;
            case BonusType.more_income: DoubleEarningsManager.Instance?.EnableDoubleEarnings(); break;
            case BonusType.more_games: MoreGamesController.Instance?.RewardVideoCoinsSucces(); break;
        }
    }

    // the same handler after a failure and after a cancel; kinds without one only get the popup
    private static void RewardFailedOrCanceled(BonusType bonus)
    {
        switch (bonus)
        {
            case BonusType.result_page:
                if (Title == VarionTypeEnum.Jolvane) MatchRaceResultScreen.Instance?.CoinsVideoAdCancelOrFail();
                else ResultScreenManager.Instance?.VideoAdCancelOrFail();
                break;
            case BonusType.offline_earnings: OfflineEarningsManager.Instance?.VideoAdCancelOrFail(); break;
            case BonusType.try_car: NewCarCounterManager.Instance?.CancelTryCarByVideo(); break;
            case BonusType.live_ops_result:
                if (LiveOpsResultScreenController.Instance is { } liveOpsResult) liveOpsResult.VideoAdCancelOrFail();
                else BonusLevelResultPage.Instance?.VideoAdCancelOrFail();
                break;
            case BonusType.try_level: LevelSelectController.Instance?.CancelTryLevelByVideo(); break;
            case BonusType.unlock_level:
                if (Title == VarionTypeEnum.Jolvane) MatchRaceResultScreen.Instance?.VideoAdCancelOrFail();
                else LevelSelectController.Instance?.CancelUnlockLevelByVideo();
                break;
            case BonusType.unlock_car:
                if (Title == VarionTypeEnum.Jolvane) CarTypeController.Instance?.CancelUnlockCarByVideo();
                else NewCarCounterManager.Instance?.CancelUnlockCarByVideo();
                break;
            case BonusType.chunk_picker: ChunkPicker.Instance?.VideoFail(); break;
            case BonusType.fortune_Wheel: FortuneWheelPopup.Instance?.VideoFail(); break;
            case BonusType.coins_store: CoinsStorePanel.Instance?.RewardVideoCoinsFail(); break;
            case BonusType.specialHit: PreGameplayBoard.Instance?.UnlockedButtonFailedOrCanceled(); break;
            case BonusType.more_games: MoreGamesController.Instance?.RewardVideoCoinsFail(); break;
        }
    }

    // the mystery box counts every successful video, of any kind
    private static void MysteryBoxCountsVideo() => MysteryBox.Instance?.VideoWatchedWithSuccess();
}
