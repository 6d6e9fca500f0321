using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Meta;

/// <summary>
/// The full-screen logo shown once per process when "Main" first loads, faded out with the game sound fading in.
/// Whether it shows and how long come from remote values cached in stored settings, so that what an earlier launch
/// cached governs the next one. While it shows, the game's start waits.
/// </summary>
public sealed class StartLogoController : Component
{
    public const string ENABLED_KEY = "_GAME_START_LOGO_ENABLED";
    public const string DISPLAY_DURATION_KEY = "_GAME_START_LOGO_DURATION";
    public const string HIDE_DURATION_KEY = "_GAME_START_LOGO_HIDE_DURATION";

    /// <summary>The splash is on screen and not yet fading.</summary>
    public static bool IsShowed { get; private set; }
    private static bool itWasCalledBefore, itWasUpdatedValues;

    static StartLogoController() => Runtime.WorldReset += () => IsShowed = itWasCalledBefore = itWasUpdatedValues = false;

    public bool canUseLogo = true;
    public CanvasGroup? canvasGroup;
    public float displayDuration = 1.5f;
    public float hideAnimDuration = 0.5f;
    public List<SceneObject?> logosAtFirstLaunch = new();
    public List<SceneObject?> logosAfterFirstLaunch = new();

    [NonSerialized] public bool itsFirstLaunchEver;
    [NonSerialized] public float showedCounter;
    [NonSerialized] public float alphaFactor;
    private bool _subscribed;

    protected override void Wake()
    {
        IsShowed = false;
        itsFirstLaunchEver = !StoredSettings.HasKey(ENABLED_KEY);
        if (!itWasUpdatedValues)
        {
            if (QVPluginsBinding.IsReady) UpdateRemoteValues();
            else
            {
                QVPluginsBinding.InitializationEvent += UpdateRemoteValues;
                _subscribed = true;
            }
        }
        if (itWasCalledBefore)
        {
            HideLogo();
            return;
        }
        foreach (var o in logosAtFirstLaunch) o?.SetActive(itsFirstLaunchEver);
        foreach (var o in logosAfterFirstLaunch) o?.SetActive(!itsFirstLaunchEver);
        itWasCalledBefore = true;
        if (canUseLogo && StoredSettings.GetInt(ENABLED_KEY, 1) == 1) ShowLogo();
        else HideLogo();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= UpdateRemoteValues;
    }

    /// <summary>Caches the remote switch and durations (clamped) for this and the next launches.</summary>
    public void UpdateRemoteValues()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= UpdateRemoteValues;
        _subscribed = false;
        itWasUpdatedValues = true;
        StoredSettings.SetInt(ENABLED_KEY, RemoteValue.GetParameter(ENABLED_KEY, false) ? 1 : 0);
        StoredSettings.SetFloat(DISPLAY_DURATION_KEY, Math.Clamp(RemoteValue.GetParameter(DISPLAY_DURATION_KEY, displayDuration), 0.5f, 5f));
        StoredSettings.SetFloat(HIDE_DURATION_KEY, Math.Clamp(RemoteValue.GetParameter(HIDE_DURATION_KEY, hideAnimDuration), 0f, 3f));
    }

    public void ShowLogo()
    {
        if (!StoredSettings.HasKey(ENABLED_KEY)) StoredSettings.SetInt(ENABLED_KEY, 0);
        AudioListener.Volume = 0f;
        displayDuration = StoredSettings.GetFloat(DISPLAY_DURATION_KEY, displayDuration);
        hideAnimDuration = StoredSettings.GetFloat(HIDE_DURATION_KEY, hideAnimDuration);
        showedCounter = 0f;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.SceneObject.SetActive(true);
        }
        IsShowed = true;
    }

    public void HideLogo()
    {
        AudioListener.Volume = 1f;
        canvasGroup?.SceneObject.SetActive(false);
        IsShowed = false;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (showedCounter >= displayDuration)
        {
            IsShowed = false;
            alphaFactor = hideAnimDuration > 0f ? 1f - (showedCounter - displayDuration) / hideAnimDuration : 0f;
            if (canvasGroup is not null) canvasGroup.Alpha = Mathf.Clamp01(alphaFactor);
            AudioListener.Volume = Mathf.Clamp01(1f - alphaFactor);
            if (alphaFactor <= 0f)
            {
                HideLogo();
                return;
            }
        }
        // one fixed step a frame, whatever the frame's length: the splash is shorter at higher frame rates
        showedCounter += Time.FixedDeltaTime;
    }
}
