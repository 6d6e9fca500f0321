using Platform.Core;
using Platform.Standins;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>Short tactile impacts, at most one per 0.15 s of game time unless forced, behind the player's switch.</summary>
public sealed class Vibration : Component
{
    public static float maxVibrationInterval = 0.15f;
    public static float allowNextSlightVibeTime;

    public static void PlayLightVibe(bool force = false) => Play(HapticImpact.Light, force);
    public static void PlayMediumVibe(bool force = false) => Play(HapticImpact.Medium, force);
    public static void PlayHeavyVibe() => Play(HapticImpact.Heavy, false);

    public static bool HaveHapticVibration => HapticFeedback.Supported;

    private static void Play(HapticImpact impact, bool force)
    {
        if (!VibrationController.vibrationEnabled) return;
        if (!force && allowNextSlightVibeTime > Time.Elapsed) return;
        allowNextSlightVibeTime = Time.Elapsed + maxVibrationInterval;
        HapticFeedback.Play(impact);
    }
}

/// <summary>The settings toggle that owns the stored vibration switch.</summary>
public sealed class VibrationController : Component
{
    private const string Key = "vibrationEnabled";

    private static bool _vibrationEnabled;
    private static bool _vibrationKnown;

    static VibrationController() => Runtime.WorldReset += () => _vibrationKnown = false;

    /// <summary>The switch that <see cref="Vibration"/> tests: the stored one from the first use, before any toggle starts.</summary>
    public static bool vibrationEnabled
    {
        get
        {
            if (!_vibrationKnown)
            {
                _vibrationEnabled = VibrationEnabled;
                _vibrationKnown = true;
            }
            return _vibrationEnabled;
        }
        set
        {
            _vibrationEnabled = value;
            _vibrationKnown = true;
        }
    }
    public const bool isAndroid = true;
    public const bool isIOS = false;

    public SceneObject?[] vibrationOnObjs = Array.Empty<SceneObject?>();
    public SceneObject?[] vibrationOffObjs = Array.Empty<SceneObject?>();

    public static bool VibrationEnabled
    {
        get => StoredSettings.GetInt(Key, 1) == 1;
        set
        {
            StoredSettings.SetInt(Key, value ? 1 : 0);
            StoredSettings.Save();
        }
    }

    protected override void Start()
    {
        vibrationEnabled = VibrationEnabled;
        UpdateButton();
    }

    public void ChangeVibrationEnabled()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        vibrationEnabled = !vibrationEnabled;
        UpdateButton();
        VibrationEnabled = vibrationEnabled;
    }

    public void UpdateButton()
    {
        foreach (var o in vibrationOnObjs) o?.SetActive(vibrationEnabled);
        foreach (var o in vibrationOffObjs) o?.SetActive(!vibrationEnabled);
    }
}
