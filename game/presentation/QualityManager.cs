using System.Globalization;
using Game.Flow;
using Platform.Core;
using Platform.Device;
using Platform.Quality;
using Platform.Render;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>
/// The high/low render-quality switch of a scene: a default chosen from the device (Android version and memory; on the
/// desktop a memory figure for the frame time the window measures), the
/// player's choice kept in "hqEnabled", the engine's quality level and shadow resolution, editor-listed objects and
/// the fog switched with it, and every change announced through two static events.
/// </summary>
public sealed class QualityManager : Component
{
    public const string HqEnabledData = "hqEnabled";

    private static QualityManager? instance;

    /// <summary>Raised with the new state (true = high) after every change.</summary>
    public static event Action<bool>? QualityChangeEvent;

    /// <summary>Raised with the new engine quality level (1 high, 0 low) right after <see cref="QualityChangeEvent"/>.</summary>
    public static event Action<int>? QualityLevelChangeEvent;

    /// <summary>The last value handed to the switch, also when unchanged.</summary>
    public static bool HqEnabledStatic = true;

    private static int _androidLevelAPI = -1, _iawrb4gb = -1, _iawrb6gb = -1;

    /// <summary>The operating system's description as the device reports it (may be missing).</summary>
    public static Func<string?> OperatingSystemDescription = () => SystemInfo.OperatingSystem;

    /// <summary>The device's memory in MB; on the desktop, the memory of the phone that draws as fast as this machine
    /// measured in its window (the machine's own memory headless).</summary>
    public static Func<int> SystemMemorySize = () => FrameBudget.PhoneMemoryMegabytes;

    static QualityManager() => Runtime.WorldReset += () =>
    {
        instance = null;
        QualityChangeEvent = null;
        QualityLevelChangeEvent = null;
        HqEnabledStatic = true;
        _androidLevelAPI = _iawrb4gb = _iawrb6gb = -1;
        OperatingSystemDescription = () => SystemInfo.OperatingSystem;
        SystemMemorySize = () => FrameBudget.PhoneMemoryMegabytes;
    };

    public bool disableFogIfLQ;
    public SceneObject?[] hqOnSceneObject = Array.Empty<SceneObject?>();
    public SceneObject?[] hqOffSceneObject = Array.Empty<SceneObject?>();
    [NonSerialized] public int hqEnabledValue = -1;
    [NonSerialized] public bool initialized;

    /// <summary>The scene's switch, searched for when none is cached; a switch found this way applies the stored state.</summary>
    public static QualityManager? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false }) return instance;
            instance = SceneObject.FindFirstOfType<QualityManager>();
            instance?.Init();
            return instance;
        }
    }

    protected override void Wake() => Init();

    /// <summary>Applies the stored state once per instance.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        HqEnabled = StoredSettings.GetInt(HqEnabledData, DefaultQualityLevel) == 1;
    }

    public bool HqEnabled
    {
        get
        {
            if (hqEnabledValue == -1) hqEnabledValue = StoredSettings.GetInt(HqEnabledData, DefaultQualityLevel);
            return hqEnabledValue == 1;
        }
        set
        {
            HqEnabledStatic = value;
            int level = value ? 1 : 0;
            if (level == hqEnabledValue) return;
            hqEnabledValue = level;
            // a new instance applies the stored state again on every scene load; a choice already stored as it is
            // needs no write and no checkpoint of the store
            if (StoredSettings.GetInt(HqEnabledData, level ^ 1) != level)
            {
                StoredSettings.SetInt(HqEnabledData, level);
                StoredSettings.Save();
            }
            QualitySettings.SetQualityLevel(level, true);
            if (value) QualitySettings.ShadowResolution = IsAndroidWithRamBelow4GB ? ShadowResolution.High : ShadowResolution.VeryHigh;
            foreach (var o in hqOnSceneObject) if (o is { IsDestroyed: false }) o.SetActive(value);
            foreach (var o in hqOffSceneObject) if (o is { IsDestroyed: false }) o.SetActive(!value);
            QualityChangeEvent?.Invoke(value);
            QualityLevelChangeEvent?.Invoke(level);
            if (disableFogIfLQ) RenderSettings.Fog = value && LevelSelectController.Instance is { } levels && levels.CurrentSelectedLevel.fogSettings.use;
        }
    }

    /// <summary>Flips the quality with a click; bound to a settings control.</summary>
    public void SwitchHqEnabled()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        HqEnabled = !HqEnabled;
    }

    public int QualityLevelValue => HqEnabled ? 1 : 0;

    /// <summary>High on Android 9 or later (or a system without an API level) with more than 3584 MB.</summary>
    public static int DefaultQualityLevel => IsAndroid9orAbove && SystemMemorySize() > 3584 ? 1 : 0;

    public static int AndroidLevelAPI
    {
        get
        {
            if (_androidLevelAPI == -1) _androidLevelAPI = ReadAndroidLevel(OperatingSystemDescription());
            return _androidLevelAPI;
        }
    }

    public static bool IsAndroid9orAbove => AndroidLevelAPI == -999 || AndroidLevelAPI > 27;

    public static bool IsAndroidWithRamBelow4GB => Below(ref _iawrb4gb, 4609);

    public static bool IsAndroidWithRamBelow6GB => Below(ref _iawrb6gb, 6657);

    private static bool Below(ref int cache, int megabytes)
    {
        if (cache == -1) cache = SystemMemorySize() < megabytes ? 1 : 0;
        return cache == 1;
    }

    // the three characters after "API-" as a decimal number; -999 when there is none or it does not read
    private static int ReadAndroidLevel(string? description)
    {
        int level = -999;
        string? failure = null;
        if (description is null) failure = "the operating system gave no description";
        else
        {
            int at = description.IndexOf("API-", StringComparison.Ordinal);
            if (at >= 0)
            {
                int start = at + 4;
                if (description.Length - start < 3) failure = $"fewer than three characters follow \"API-\" in \"{description}\"";
                else if (int.TryParse(description.AsSpan(start, 3), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                             CultureInfo.InvariantCulture, out int parsed)) level = parsed;
                else failure = $"\"{description.Substring(start, 3)}\" after \"API-\" is not a number";
            }
        }
        string line = "[DRAVO] OperatingSystem: " + description + "\n [DRAVO] Android API: " + level.ToString(CultureInfo.InvariantCulture);
        if (failure is null) EngineLog.Info(line);
        else
        {
            EngineLog.Error("[DRAVO] " + failure);
            EngineLog.Error(line);
        }
        return level;
    }
}
