using System.Globalization;
using Game.Ads;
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

    public static void LogGameplayEvent(EventType eventType)
    {
        if (!QVPluginsBinding.IsReady) return;
        if (VarionTypeConfig.varionType == VarionTypeEnum.Jolvane)
        {
            SendEvent(eventType.ToString(), new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed });
            return;
        }
        int n = 1 + (eventType == EventType.UNLOCKED_NEW_LEVEL ? 1 : 0);
        SendEvent(eventType + "_" + n.ToString(CultureInfo.InvariantCulture), new Dictionary<string, object>());
    }

    public static void LogButtonEvent(EventType eventType)
    {
        if (!QVPluginsBinding.IsReady) return;
        SendEvent(eventType.ToString(), new Dictionary<string, object> { ["GAMES_PLAYED"] = GamesPlayed });
    }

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
