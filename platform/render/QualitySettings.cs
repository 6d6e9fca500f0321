using Platform.Core;

namespace Platform.Render;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// The engine's quality levels ("Low" 0 and "High" 1) and shadow settings. The desktop renderer draws no shadows,
/// so these are kept and answered for the game's quality switch; they go back to high quality on a world reset.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = { "Low", "High" };
    private static int _level;
    private static float _shadowDistance;

    static QualitySettings()
    {
        ResetToDefaults();
        Runtime.WorldReset += ResetToDefaults;
    }

    public static IReadOnlyList<string> Names => LevelNames;

    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < 0 || level >= LevelNames.Length) { EngineLog.Error($"QualitySettings: level {level} ignored; levels are 0 to {LevelNames.Length - 1}"); return; }
        if (level == _level) return;
        _level = level;
        LevelChanged?.Invoke(level);
    }

    public static ShadowResolution ShadowResolution { get; set; }

    public static float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"QualitySettings: shadow distance {value} ignored; it must be 0 or more"); return; }
            _shadowDistance = value;
        }
    }

    private static void ResetToDefaults()
    {
        _level = 1;
        ShadowResolution = ShadowResolution.Medium;
        _shadowDistance = 150f;
    }
}
