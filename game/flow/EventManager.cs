using System.Globalization;
using Game.Ads;
using Game.Meta;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core;
using Sdk.Core.Firebase;

namespace Game.Flow;

/// <summary>
/// The game's one entry to product analytics. Event names are the <see cref="EventType"/> names (gameplay events
/// with the level number appended). Nothing is sent while the publisher layer is not ready: such calls are dropped.
/// </summary>
public static class EventManager
{
    public enum EventType
    {
        UPGRADE_ENGINE_FOR_COINS = 0, UPGRADE_BOOST_FOR_COINS = 1, UPGRADE_BONUS_FOR_COINS = 2, RESULT_GET = 3,
        LIVE_OPS_RESULT_GET = 4, UPGRADE_ENGINE_FOR_VIDEO = 5, UPGRADE_BOOST_FOR_VIDEO = 6, UPGRADE_BONUS_FOR_VIDEO = 7,
        RESULT_MULTIPLIER = 8, OFFLINE_EARNINGS_MULTIPLIER = 9, OFFLINE_EARNINGS_GET = 10, LIVE_OPS_RESULT_MULTIPLIER = 11,
        LEVEL_START = 12, LEVEL_END = 13, UNLOCKED_NEW_LEVEL = 14, TRY_CAR_FOR_VIDEO = 15, VIDEO_AD_CLICKED = 16,
        VIDEO_AD_SUCCESS = 17, VIDEO_AD_CANCELED = 18, VIDEO_AD_FAILED = 19, SKIP_BUTTON = 20, TRY_LEVEL_FOR_VIDEO = 21,
        VIDEO_BOX_COLLECTED = 22, UNLOCK_LEVEL_FOR_VIDEO = 23, UNLOCK_CAR_FOR_VIDEO = 24, GAMEPLAY_LOOP = 25,
        FORTUNE_WHEEL = 26, FORTUNE_WHEEL_VIDEO = 27,
    }

    private const string VideoCountKey = "EM_videoCount";
    private static int videoCount = -1;

    /// <summary>The SDK's analytics service; absent until it runs, and then events are dropped.</summary>
    public static IFirebaseService? EventSender => Core.GetService<IFirebaseService>();

    private static string GamesPlayed => (GameManager.Instance?.AttemptsCounter ?? 0).ToString(CultureInfo.InvariantCulture);

    public static void SendEvent(string name) => EventSender?.LogEvent(name);

    public static void SendEvent(string name, IReadOnlyDictionary<string, object> parameters) => EventSender?.LogEvent(name, parameters);

    /// <summary>Passes an event to the attribution service.</summary>
    public static void SendAppsFlyerEvent(string name, IReadOnlyDictionary<string, string> parameters) => Attribution.SendEvent(name, parameters);

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static int SelectedLevelIndex => LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0;

    // ---- parameter blocks ----

    private static void AddLevelIds(Dictionary<string, object> p)
    {
        var levels = LevelSelectController.Instance;
        if (Title == VarionTypeEnum.Jolvane || levels is null) return;
        p["LEVEL_ID"] = Text(levels.CurrentSelectedLevelIndex + 1);
        if (levels.CurrentVariantIndex >= 0) p["LEVEL_VARIANT_ID"] = Text(levels.CurrentVariantIndex + 1);
        if (levels.LoopLevels) p["LEVEL_TOTAL_ID"] = Text(levels.TotalLevelID);
    }

    private static void AddCarId(Dictionary<string, object> p)
    {
        if (Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel or VarionTypeEnum.Jolvane) return;
        p["CAR_ID"] = Text((Vehicles.NewCarCounterManager.Instance?.SelectedCarID ?? 0) + 1);
    }

    private static void AddUpgradeLevels(Dictionary<string, object> p)
    {
        if (Title == VarionTypeEnum.Jolvane) return;
        if (Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel)
        {
            if (Vehicles.Car2DParameters.Instance is not { } upgrades2D) return;
            p["ENGINE_UPGRADE_LEVEL"] = Text(upgrades2D.engineUpgradeIndex + 1);
            p["BONUS_UPGRADE_LEVEL"] = Text(upgrades2D.offlineEarningUpgradeIndex + 1);
            return;
        }
        if (Vehicles.CarParameterManager.Instance is not { } upgrades) return;
        p["ENGINE_UPGRADE_LEVEL"] = Text(upgrades.engineUpgradeIndex + 1);
        p["BOOST_UPGRADE_LEVEL"] = Text(upgrades.tiresUpgradeIndex + 1);
        p["BONUS_UPGRADE_LEVEL"] = Text(upgrades.offlineEarningUpgradeIndex + 1);
    }

    private static void AddStars(Dictionary<string, object> p, EventType eventType)
    {
        if (Title != VarionTypeEnum.Fornaby) return;
        p["LEVEL_STARS_REACHED"] = Text(eventType == EventType.UNLOCKED_NEW_LEVEL ? 0 : LevelSelectController.Instance?.GetReachedStars() ?? 0);
    }

    private static Dictionary<string, object> LevelOnly()
    {
        var p = new Dictionary<string, object> { ["LEVEL_ID"] = Text(SelectedLevelIndex + 1) };
        if (LevelSelectController.Instance is { LoopLevels: true } l) p["LEVEL_TOTAL_ID"] = Text(l.TotalLevelID);
        return p;
    }

    // ---- logging (dropped until the publisher layer is ready) ----

    public static void LogEventUpgrade(EventType eventType, int upgradeLevel)
    {
        if (!QVPluginsBinding.IsReady) return;
        SendEvent(eventType.ToString(), new Dictionary<string, object> { ["UPGRADE_LEVEL"] = Text(upgradeLevel) });
    }

    public static void LogGetCoinsEvent(EventType eventType, int rewardValue, float multiplier)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = new Dictionary<string, object>();
        AddLevelIds(p);
        p["REWARD_VALUE"] = Text(rewardValue);
        p["MULTIPLIER"] = multiplier.ToString(CultureInfo.InvariantCulture);
        AddUpgradeLevels(p);
        SendEvent(eventType.ToString(), p);
    }

    public static void LogGameplayEvent(EventType eventType)
    {
        if (!QVPluginsBinding.IsReady) return;
        if (Title == VarionTypeEnum.Jolvane)
        {
            SendEvent(eventType.ToString(), new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed });
            return;
        }
        int index = SelectedLevelIndex;
        int n = index + 1 + (eventType == EventType.UNLOCKED_NEW_LEVEL ? 1 : 0);
        var p = new Dictionary<string, object>();
        AddCarId(p);
        AddUpgradeLevels(p);
        AddStars(p, eventType);
        SendEvent(eventType + "_" + Text(n), p);
        if (eventType == EventType.LEVEL_END && index <= 2 && (LevelSelectController.Instance?.TotalLoopCount ?? 0) == 0
            && ResultScreenManager.Instance is { } resultPage)
            LogBraskoweEventy(index, resultPage.Progress01());
        if (eventType == EventType.UNLOCKED_NEW_LEVEL &&
            ((Title == VarionTypeEnum.Tervanti && index is 0 or 1) || (Title == VarionTypeEnum.Lorvane && index == 0)))
        {
            SendAppsFlyerEvent(eventType + "_" + Text(n), new Dictionary<string, string>
            {
                ["GAMES_PLAYED"] = GamesPlayed,
                ["VIDEO_COUNT"] = Text(VideoCount),
            });
        }
    }

    public static void LogCarForVideoEvent(EventType eventType, int carID)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = LevelOnly();
        p["CAR_ID"] = Text(carID);
        SendEvent(eventType.ToString(), p);
    }

    public static void LogCarForVideoEvent(EventType eventType, int level, string carName)
    {
        if (!QVPluginsBinding.IsReady) return;
        SendEvent(eventType.ToString(), new Dictionary<string, object> { ["LEVEL_ID"] = Text(level + 1), ["CAR_ID"] = carName });
    }

    public static void LogTryLevelForVideoEvent(int tryLevelID)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = LevelOnly();
        p["TRY_LEVEL_ID"] = Text(tryLevelID);
        SendEvent(EventType.TRY_LEVEL_FOR_VIDEO.ToString(), p);
    }

    public static void LogUnlockLevelForVideoEvent(int unlockLEvelID)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = LevelOnly();
        p["TRY_LEVEL_ID"] = Text(unlockLEvelID);
        SendEvent(EventType.UNLOCK_LEVEL_FOR_VIDEO.ToString(), p);
    }

    public static void LogVideoAdEvent(EventType eventType, QVPluginsBinding.BonusType bonusType)
    {
        if (!QVPluginsBinding.IsReady) return;
        IncreaseVideoCount();
        SendEvent(eventType.ToString(), new Dictionary<string, object>
        {
            ["TYPE"] = bonusType.ToString(),
            ["GAMES_PLAYED"] = GamesPlayed,
            ["VIDEO_COUNT"] = VideoCount,
        });
        if (eventType == EventType.VIDEO_AD_SUCCESS &&
            ((Title == VarionTypeEnum.Tervanti && VideoCount is 3 or 4) || (Title == VarionTypeEnum.Lorvane && VideoCount == 2)))
        {
            SendAppsFlyerEvent(EventType.VIDEO_AD_SUCCESS.ToString(), new Dictionary<string, string>
            {
                ["TYPE"] = bonusType.ToString(),
                ["GAMES_PLAYED"] = GamesPlayed,
                ["VIDEO_COUNT"] = Text(VideoCount),
            });
        }
    }

    public static void LogSocialButtonEvent(string socialTypeName)
    {
        if (!QVPluginsBinding.IsReady) return;
        SendEvent(socialTypeName.ToUpperInvariant() + "_BUTTON_DOWN", new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed });
    }

    public static void LogButtonEvent(EventType eventType)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed };
        AddLevelIds(p);
        AddCarId(p);
        AddUpgradeLevels(p);
        SendEvent(eventType.ToString(), p);
    }

    public static void LogVideoBoxCollected(int collectedVideoBox)
    {
        if (!QVPluginsBinding.IsReady) return;
        var p = new Dictionary<string, object> { ["VIDEO_BOX_COLLECTED"] = collectedVideoBox, ["GAMES_PLAYED"] = GamesPlayed };
        AddLevelIds(p);
        AddUpgradeLevels(p);
        SendEvent(EventType.VIDEO_BOX_COLLECTED.ToString(), p);
    }

    /// <summary>The pass through the level list, for the first three passes of a looping catalogue.</summary>
    public static void LogGameplayLoop()
    {
        if (!QVPluginsBinding.IsReady) return;
        var levels = LevelSelectController.Instance;
        if (levels is not { LoopLevels: true } || levels.TotalLoopCount > 2) return;
        SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", EventType.GAMEPLAY_LOOP, levels.TotalLoopCount),
            new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed, ["LEVEL_TOTAL_ID"] = Text(levels.TotalLevelID) });
    }

    // ---- first-levels progress milestones, each sent once per device ----

    /// <summary>Sends every milestone of level <paramref name="levelIndex"/> up to <paramref name="progress01"/> not sent before.</summary>
    public static void LogBraskoweEventy(int levelIndex, float progress01)
    {
        int percent = (int)Math.Round(progress01 * 100.0);
        int[] thresholds = Title == VarionTypeEnum.Alvetta ? new[] { 20, 40, 60, 80, 100 }
            : levelIndex == 0 ? new[] { 30, 60, 90 }
            : new[] { 20, 40, 60, 80 };
        foreach (int t in thresholds)
        {
            if (percent < t || BraskowyEventWasSent(levelIndex, t)) continue;
            SendEvent("level_" + Text(levelIndex) + "_" + Text(t));
            SetBraskowyEventWasSent(levelIndex, t);
        }
    }

    private static string MilestoneKey(int levelIndex, int percent) => "k" + Text(levelIndex) + "p" + Text(percent);

    public static bool BraskowyEventWasSent(int levelIndex, int percent) => StoredSettings.GetInt(MilestoneKey(levelIndex, percent), 0) == 1;

    public static void SetBraskowyEventWasSent(int levelIndex, int percent) => StoredSettings.SetInt(MilestoneKey(levelIndex, percent), 1);

    /// <summary>Video ad events counted on this device (read once from "EM_videoCount").</summary>
    public static int VideoCount
    {
        get
        {
            if (videoCount < 0) videoCount = StoredSettings.GetInt(VideoCountKey, 0);
            return videoCount;
        }
    }

    public static void IncreaseVideoCount()
    {
        if (VideoCount == int.MaxValue) return;
        videoCount = VideoCount + 1;
        StoredSettings.SetInt(VideoCountKey, videoCount);
    }
}
