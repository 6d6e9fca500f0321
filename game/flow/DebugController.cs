namespace Game.Flow;

public enum DebugValueType { MARKETING_BUILD = 0, HUD_ENABLED = 1, TELEPORT_ENABLED = 2, LENGTH = 3 }

/// <summary>Process-wide debug flags (not stored: every launch starts with the defaults) and the debug-enabled state.</summary>
public static class DebugController
{
    private static readonly bool[] debugValues = { false, true, false };

    public static bool IsDebugEnabled { get; private set; }

    public static event Action<DebugValueType, bool>? DebugValueChangedEvent;
    public static event Action<bool>? DebugStateChangedEvent;

    public static bool GetDebugValue(DebugValueType valueType) =>
        valueType is >= 0 and < DebugValueType.LENGTH && debugValues[(int)valueType];

    public static void SetDebugValue(DebugValueType valueType, bool value)
    {
        if (valueType is < 0 or >= DebugValueType.LENGTH) return;
        if (debugValues[(int)valueType] == value) return;
        debugValues[(int)valueType] = value;
        DebugValueChangedEvent?.Invoke(valueType, value);
    }

    public static void ChangeDebugState(bool state)
    {
        if (IsDebugEnabled == state) return;
        IsDebugEnabled = state;
        DebugStateChangedEvent?.Invoke(state);
    }

    /// <summary>Resets the debug-enabled state to off and announces it and every flag to the listeners.</summary>
    public static void Init()
    {
        IsDebugEnabled = false;
        DebugStateChangedEvent?.Invoke(false);
        for (int i = 0; i < (int)DebugValueType.LENGTH; i++)
            DebugValueChangedEvent?.Invoke((DebugValueType)i, debugValues[i]);
    }
}

/// <summary>Console colour tags for log texts.</summary>
public static class ColorLog
{
    public const string ColorPattern = "<color={0}>{1}</color>";
    public const string RedText = "red";
    public const string OrangeText = "orange";
    public const string YellowText = "yellow";
    public const string GreenText = "#47FF00";
    public const string BlueText = "blue";

    public static string RedMessage(string message) => string.Format(ColorPattern, RedText, message);
    public static string OrangeMessage(string message) => string.Format(ColorPattern, OrangeText, message);
    public static string YellowMessage(string message) => string.Format(ColorPattern, YellowText, message);
    public static string GreenMessage(string message) => string.Format(ColorPattern, GreenText, message);
    public static string BlueMessage(string message) => string.Format(ColorPattern, BlueText, message);
}
