using System.Collections;
using Game.Ads;
using Game.Presentation;
using Platform.Core;
using Platform.Device;

namespace Game.Flow;

/// <summary>
/// The follow buttons of the social networks: which ones show and which links they open are remote values with the
/// defaults set here. An opening tries the network's app first, then its web page; when the player really left the
/// game for it and comes back after at least 1.5 s, <see cref="IsSocialRewardClaimEvent"/> tells the vehicle roster.
/// The reward trusts the player: time spent away is all it checks.
/// Only web addresses and the app schemes in <see cref="AppSchemes"/> are opened: a remote value of any other kind is
/// refused with a log line. An opening that never takes the game to the background ends after
/// <see cref="PendingTimeoutSeconds"/> of real time.
/// </summary>
public sealed class SocialController : SceneSingleton<SocialController>
{
    public const string BUTTON_REMOTE_NAME_FORMAT = "_GAME_SOCIAL_BUTTON_{0}";
    public const string WEB_REMOTE_NAME_FORMAT = "_GAME_SOCIAL_WEB_URL_{0}";
    public const string APP_REMOTE_NAME_FORMAT = "_GAME_SOCIAL_APP_URL_{0}";
    public const float waitingInBackgroundToAccept = 1.5f;
    /// <summary>Real seconds an opening stays in progress when the game never went to the background.</summary>
    public const float PendingTimeoutSeconds = 30f;

    /// <summary>The schemes of the networks' apps that an app link may use.</summary>
    public static readonly IReadOnlyList<string> AppSchemes = new[] { "fb", "twitter", "instagram" };

    public static bool IsReady;
    public static event Action? IsReadyEvent;
    /// <summary>The player came back from a social page.</summary>
    public static event Action<SocialTypeEnum>? IsSocialRewardClaimEvent;
    public static string ShowSocialCorName = "ShowSocialCor";
    private const string PendingCorName = "PendingTimeoutCor";

    static SocialController() => Runtime.WorldReset += () =>
    {
        IsReady = false;
        IsReadyEvent = null;
        IsSocialRewardClaimEvent = null;
    };

    /// <summary>Networks whose button is shown when the remote configuration does not say.</summary>
    public List<SocialTypeEnum> enabledButtons = new();

    /// <summary>Web pages by network value.</summary>
    public List<string> webUrls = new()
    {
        "https://www.facebook.com/VarionGames",
        "https://twitter.com/VarionGames",
        "https://www.youtube.com/@VarionGames",
        "https://www.instagram.com/variongames/",
        "https://variongames.tumblr.com/",
        "https://weibo.com/variongames",
    };

    /// <summary>App links by network value; empty where the network's app has none.</summary>
    public List<string> appUrlsForAndroid = new()
    {
        "fb://page/VarionGames",
        "twitter://user?screen_name=VarionGames",
        "",
        "instagram://user?username=variongames",
        "",
        "",
    };

    [NonSerialized] public SocialTypeEnum currentOpeningSocial = SocialTypeEnum.NONE;
    [NonSerialized] public bool appWasOpened;
    [NonSerialized] public float acceptTime;
    private bool _fetchEnded;

    protected override void Wake()
    {
        base.Wake();
        IsReady = false;
    }

    protected override void Start() => StartRoutine(Starting());

    private IEnumerator Starting()
    {
        ApplicationPauseHelper.ApplicationPausedEvent += ApplicationPaused;
        QVPluginsBinding.InitializationEvent += FetchEnded;
        while (!QVPluginsBinding.IsReady && !_fetchEnded) yield return null;
        QVPluginsBinding.InitializationEvent -= FetchEnded;
        IsReady = true;
        IsReadyEvent?.Invoke();
    }

    private void FetchEnded() => _fetchEnded = true;

    /// <summary>Whether the network's follow button is shown: the remote "_GAME_SOCIAL_BUTTON_{name}", by default whether it is enabled here.</summary>
    public bool GetButtonState(SocialTypeEnum socialType) =>
        RemoteValue.GetParameter(string.Format(System.Globalization.CultureInfo.InvariantCulture, BUTTON_REMOTE_NAME_FORMAT, socialType), enabledButtons.Contains(socialType));

    public string GetAppUrl(SocialTypeEnum socialType) => Link(APP_REMOTE_NAME_FORMAT, appUrlsForAndroid, socialType);

    public string GetWebUrl(SocialTypeEnum socialType) => Link(WEB_REMOTE_NAME_FORMAT, webUrls, socialType);

    private static string Link(string format, List<string> defaults, SocialTypeEnum socialType)
    {
        int i = (int)socialType;
        string fallback = i >= 0 && i < defaults.Count ? defaults[i] ?? "" : "";
        return RemoteValue.GetParameter(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, socialType), fallback);
    }

    /// <summary>Opens the network's app or page, unless it is NONE or another opening is in progress.</summary>
    public void ShowSocial(SocialTypeEnum socialType)
    {
        if (socialType == SocialTypeEnum.NONE || currentOpeningSocial != SocialTypeEnum.NONE) return;
        currentOpeningSocial = socialType;
        StopRoutine(ShowSocialCorName);
        StopRoutine(PendingCorName);
        StartRoutine(ShowSocialCor(socialType), ShowSocialCorName);
    }

    private IEnumerator ShowSocialCor(SocialTypeEnum socialType)
    {
        appWasOpened = false;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        EventManager.LogSocialButtonEvent(socialType.ToString());
        var appUrl = GetAppUrl(socialType);
        if (appUrl.Length > 0 && UrlOpener.Open(appUrl, (IReadOnlyCollection<string>)AppSchemes))
            yield return Wait.Seconds(0.5f);
        if (appWasOpened) yield break;
        var webUrl = GetWebUrl(socialType);
        if (webUrl.Length > 0 && UrlOpener.Open(webUrl))
        {
            StartRoutine(PendingTimeout(socialType), PendingCorName);
            yield break;
        }
        if (webUrl.Length > 0) EngineLog.Info($"[Social] no page of {socialType} was opened");
        currentOpeningSocial = SocialTypeEnum.NONE;
    }

    /// <summary>Ends an opening whose link never took the game to the background.</summary>
    private IEnumerator PendingTimeout(SocialTypeEnum socialType)
    {
        yield return Wait.RealSeconds(PendingTimeoutSeconds);
        if (appWasOpened || currentOpeningSocial != socialType) yield break;
        EngineLog.Info($"[Social] the page of {socialType} did not take the game to the background; the opening ends");
        currentOpeningSocial = SocialTypeEnum.NONE;
    }

    public void ApplicationPaused(bool paused)
    {
        if (currentOpeningSocial == SocialTypeEnum.NONE) return;
        if (paused)
        {
            appWasOpened = true;
            acceptTime = Time.RealtimeSinceStartup + waitingInBackgroundToAccept;
            StopRoutine(ShowSocialCorName);
            StopRoutine(PendingCorName);
            return;
        }
        var social = currentOpeningSocial;
        currentOpeningSocial = SocialTypeEnum.NONE;
        StopRoutine(PendingCorName);
        if (appWasOpened && Time.RealtimeSinceStartup >= acceptTime) IsSocialRewardClaimEvent?.Invoke(social);
    }

    protected override void OnDestroy()
    {
        ApplicationPauseHelper.ApplicationPausedEvent -= ApplicationPaused;
        QVPluginsBinding.InitializationEvent -= FetchEnded;
        IsReady = false;
    }
}
