using Platform.Core;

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

    private static readonly List<PopupTypeEnum> PopupQueue = new();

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

    public int GetNowSeconds() => TimeUtils.GetNowSeconds();
    public string GetTimeString(int sec) => TimeUtils.GetTimeString(sec);
    public string GetTimeStringWithCentyseconds(float sec) => TimeUtils.GetTimeStringWithCentyseconds(sec);
}
