using Platform.Core;
using Platform.Storage;

namespace Game.Flow;

/// <summary>The manager of play in "Main": the attempt cycle, the process-wide run flags and the after-game popup queue.</summary>
public sealed partial class GameManager : Component
{
    public enum PopupTypeEnum { None = 0, RateMe = 1, BonusLevel = 3, FortuneWheel = 4 }

    // ---- process-wide run flags (survive reloads of "Main") ----
    public static bool inGameplay;
    public static bool wasInGameplay;
    public static bool win;
    public static bool skipWasUsed;
    public static bool liveOps;
    public static bool appStart = true;
    public static bool triggerResetInvoked;

    /// <summary>Debug switch: the flyer always flies in hard mode.</summary>
    public static bool FORCE_HARD_MODE_IN_EDITOR;

    private static readonly List<PopupTypeEnum> PopupQueue = new();

    // the queue belongs to the world it was filled in: a fresh world starts with no popup owed
    static GameManager() => Runtime.WorldReset += PopupQueue.Clear;

    /// <summary>The first queued popup, or None. Setting None empties the queue; another kind is appended unless it equals the last.</summary>
    public static PopupTypeEnum PopupType
    {
        get => PopupQueue.Count == 0 ? PopupTypeEnum.None : PopupQueue[0];
        set
        {
            if (value == PopupTypeEnum.None) { PopupQueue.Clear(); return; }
            if (PopupQueue.Count > 0 && PopupQueue[^1] == value) return;
            PopupQueue.Add(value);
        }
    }

    /// <summary>Removes the first occurrence of a shown popup kind.</summary>
    public static void PopupTypeShowed(PopupTypeEnum popupType) => PopupQueue.Remove(popupType);

    private static GameManager? _instance;
    private int _attempts = -1;
    private int _endedAttempts = -1;

    /// <summary>The scene's manager: searched for when the cache is empty or destroyed (null when the scene has none).</summary>
    public static GameManager? Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed) _instance = SceneObject.FindFirstOfType<GameManager>();
            return _instance;
        }
    }

    /// <summary>Attempts started, stored under "attemptsCounter"; read once, written only on change.</summary>
    public int AttemptsCounter
    {
        get
        {
            if (_attempts == -1) _attempts = StoredSettings.GetInt("attemptsCounter", 0);
            return _attempts;
        }
        set
        {
            if (AttemptsCounter == value) return;
            _attempts = value;
            StoredSettings.SetInt("attemptsCounter", value);
        }
    }

    /// <summary>Attempts ended, stored under "attemptsEndCounter"; a device without the key starts it at the started count.</summary>
    public int AttemptsEndCounter
    {
        get
        {
            if (_endedAttempts == -1)
            {
                if (!StoredSettings.HasKey("attemptsEndCounter")) StoredSettings.SetInt("attemptsEndCounter", AttemptsCounter);
                _endedAttempts = StoredSettings.GetInt("attemptsEndCounter", 0);
            }
            return _endedAttempts;
        }
        set
        {
            if (AttemptsEndCounter == value) return;
            _endedAttempts = value;
            StoredSettings.SetInt("attemptsEndCounter", value);
        }
    }

    /// <summary>Attempts on the current level, "AttemptsPerLevel"; every read and write goes to the store.</summary>
    public int AttemptsPerLevel
    {
        get => StoredSettings.GetInt("AttemptsPerLevel", 0);
        set => StoredSettings.SetInt("AttemptsPerLevel", value);
    }

    public int GetNowSeconds() => TimeUtils.GetNowSeconds();
    public string GetTimeString(int sec) => TimeUtils.GetTimeString(sec);
    public string GetTimeStringWithCentyseconds(float sec) => TimeUtils.GetTimeStringWithCentyseconds(sec);
}
