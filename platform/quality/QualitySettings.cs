using Platform.Core;

namespace Platform.Quality;

/// <summary>
/// The engine's quality levels: 0 "Low" and 1 "High" by default. Setting a level applies its shadows, shadow
/// distance and resolution, anti-aliasing, fog and texture scale at once and raises <see cref="LevelChanged"/>;
/// the shadow values can then be overridden one by one. The renderer reads the current values every frame.
/// Starts at the highest level; a world reset restores the defaults.
/// </summary>
public static class QualitySettings
{
    private static QualityLevel[] _levels = DefaultLevels();
    private static int _current;
    private static float _shadowDistance;

    static QualitySettings()
    {
        ResetState();
        Runtime.WorldReset += ResetState;
    }

    private static QualityLevel[] DefaultLevels() => new[] { QualityLevel.Low, QualityLevel.High };

    private static void ResetState()
    {
        _levels = DefaultLevels();
        LevelChanged = null;
        ApplyLevel(_levels.Length - 1, true);
        ExpensiveChangesPending = false;
    }

    /// <summary>Raised with the new level index after a level change.</summary>
    public static event Action<int>? LevelChanged;

    public static IReadOnlyList<QualityLevel> Levels => _levels;
    public static string[] Names => _levels.Select(l => l.Name).ToArray();

    /// <summary>Replaces the levels (at least one); the current index is kept inside the new list and applied.</summary>
    public static void SetLevels(IReadOnlyList<QualityLevel> levels)
    {
        if (levels is null || levels.Count == 0 || levels.Any(l => l is null))
        {
            EngineLog.Error("QualitySettings: a level list needs at least one level; ignored");
            return;
        }
        _levels = levels.ToArray();
        ApplyLevel(Math.Min(_current, _levels.Length - 1), true);
    }

    public static int GetQualityLevel() => _current;
    public static QualityLevel CurrentLevel => _levels[_current];

    /// <summary>
    /// Switches to level <paramref name="index"/>. Everything applies at once except a change of anti-aliasing
    /// when <paramref name="applyExpensiveChanges"/> is false: that waits for the next call that allows it.
    /// Setting the current level again changes nothing and raises nothing.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= _levels.Length)
        {
            EngineLog.Error($"QualitySettings: level {index} does not exist (0 to {_levels.Length - 1}); ignored");
            return;
        }
        if (index == _current)
        {
            if (applyExpensiveChanges && ExpensiveChangesPending) { AntiAliasing = _levels[index].AntiAliasing; ExpensiveChangesPending = false; }
            return;
        }
        ApplyLevel(index, applyExpensiveChanges);
        LevelChanged?.Invoke(index);
    }

    private static void ApplyLevel(int index, bool expensive)
    {
        _current = index;
        var l = _levels[index];
        Shadows = l.Shadows;
        _shadowDistance = l.ShadowDistance;
        ShadowResolution = l.ShadowResolution;
        Fog = l.Fog;
        TextureScale = l.TextureScale;
        LodBias = l.LodBias;
        if (expensive) { AntiAliasing = l.AntiAliasing; ExpensiveChangesPending = false; }
        else if (AntiAliasing != l.AntiAliasing) ExpensiveChangesPending = true;
    }

    /// <summary>Whether shadows are drawn.</summary>
    public static bool Shadows { get; set; }

    public static float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"QualitySettings: shadow distance {value} ignored"); return; }
            _shadowDistance = value;
        }
    }

    public static ShadowResolution ShadowResolution { get; set; }
    public static int AntiAliasing { get; private set; }
    public static bool Fog { get; private set; }
    public static float TextureScale { get; private set; }
    public static float LodBias { get; private set; }

    /// <summary>An anti-aliasing change waits for a call that allows expensive changes.</summary>
    public static bool ExpensiveChangesPending { get; private set; }
}
