using System.Globalization;
using Game.Flow;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Sdk.Core.Firebase;

namespace Game.Ads;

/// <summary>
/// Opens a sibling title's page and tells whether the player really went there: the open counts when the game spent
/// at least 3 s of real time in the background and the connection works on return. One open is pending at a time.
/// </summary>
public static class DisplayAppController
{
    public const string CROSSPROMO_EVENT_NAME = "CROSSPROMO_APP_CLICKED";
    public const string CROSSPROMO_REMOTE_URL_FORMAT = "_GAME_CROSSPROMO_URL_{0}";
    public const string CROSSPROMO_REMOTE_AVAILABLE_FORMAT = "_GAME_CROSSPROMO_AVAILABLE_{0}";
    public const string CROSSPORMO_REMOTE_DISABLED = "_GAME_CROSSPROMO_DISABLED";
    public const string CROSSPORMO_REMOTE_ORDER = "_GAME_CROSSPROMO_ORDER";
    public const float waitingInBackgroundToAccept = 3f;
    public const string EVENT_NAME = "DISPLAY_APP_CLICKED";
    public const string EVENT_APP_NAME = "APP_NAME";
    public const string EVENT_LEVEL_ID = "LEVEL_ID";
    public const string EVENT_GAMES_PLAYED = "GAMES_PLAYED";
    public const string PageUrlKey = "DISPLAY_APP_PAGE_URL";
    public const string DefaultPageUrl = "https://play.google.com/store/apps/details?id=%@";

    /// <summary>The hosts a sibling title's link may lead to.</summary>
    public static readonly string[] AllowedLinkHosts = { "play.google.com", "app.attribution.invalid" };

    /// <summary>The built-in package names of the sibling titles 0 to 5.</summary>
    private static readonly string[] AndroidAppIds =
        { "com.varion.caldessa", "com.varion.brisko", "com.varion.dermovia", "com.varion.corvalle", "com.varion.dunmere", "com.varion.alvetta" };

    /// <summary>The player stayed long enough on the opened page of a promoted title.</summary>
    public static event Action<DisplayAppEnumType>? AppDisplayedEvent;

    /// <summary>The player came back too soon or without a connection.</summary>
    public static event Action<DisplayAppEnumType>? AppFailDisplayedEvent;

    private static DisplayAppEnumType currentOpeningCrossPromo = DisplayAppEnumType.NONE;
    private static float openingAcceptTime;

    static DisplayAppController() => Runtime.WorldReset += () =>
    {
        AppDisplayedEvent = null;
        AppFailDisplayedEvent = null;
        currentOpeningCrossPromo = DisplayAppEnumType.NONE;
        ApplicationPauseHelper.ApplicationPausedEvent -= OnPause;
    };

    public static DisplayAppEnumType CurrentOpeningCrossPromo => currentOpeningCrossPromo;

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>The built-in package name of the titles 0 to 5, else empty.</summary>
    public static string GetAppID(DisplayAppEnumType app) => (int)app is >= 0 and < 6 ? AndroidAppIds[(int)app] : "";

    /// <summary>The remote value when the remote configuration has loaded and holds the key, else the default; upper-cased when asked.</summary>
    public static string GetParameter(string key, string defaultValue, bool toUpper) => RemoteValue.GetParameter(key, defaultValue, toUpper);

    public static void SendEvent(string name, Dictionary<string, object> parameters) =>
        Sdk.Core.Core.GetService<IFirebaseService>()?.LogEvent(name, parameters);

    private static Dictionary<string, object> EventParameters(DisplayAppEnumType app) => new()
    {
        [EVENT_APP_NAME] = app.ToString(),
        [EVENT_GAMES_PLAYED] = (GameManager.Instance?.AttemptsCounter ?? 0).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Opens the title's page: the attribution link when it has one, else its store page; nothing while an open is pending.</summary>
    public static void DisplayAppPage(DisplayAppEnumType app, string campaign)
    {
        if (currentOpeningCrossPromo != DisplayAppEnumType.NONE || app == DisplayAppEnumType.NONE) return;
        string link = DisplayAppCrossPromo.GetCrossPromoUrl(app, campaign);
        string url;
        bool storePage = link.Length == 0;
        if (storePage)
        {
            string package = GetAppID(app);
            if (package.Length == 0) return;
            string template = GetParameter(PageUrlKey, "", false);
            url = (template.Length == 0 ? DefaultPageUrl : template).Replace("%@", Uri.EscapeDataString(package), StringComparison.Ordinal);
        }
        else url = GetParameter(string.Format(CultureInfo.InvariantCulture, CROSSPROMO_REMOTE_URL_FORMAT, app), link, false);
        // the address may come from remote configuration: only https on the store's or the attribution service's
        // host (compared as hosts), or the store app's own scheme, is opened
        if (!Sdk.CrossPromo.CrossPromoUrls.Check(url, true, AllowedLinkHosts, out _))
        {
            EngineLog.Warning("[DRAVO] [DisplayAppController] refused to open a sibling title's link outside the allowed hosts");
            return;
        }
        MarkPending(app);
        if (storePage) SendEvent(EVENT_NAME, EventParameters(app));
        ApplicationPauseHelper.ApplicationPausedEvent -= OnPause;
        ApplicationPauseHelper.ApplicationPausedEvent += OnPause;
        UrlOpener.Open(url, new[] { Sdk.CrossPromo.CrossPromoUrls.StoreScheme });
    }

    private static void MarkPending(DisplayAppEnumType app)
    {
        currentOpeningCrossPromo = app;
        openingAcceptTime = Now + waitingInBackgroundToAccept;
    }

    private static void OnPause(bool paused)
    {
        if (paused)
        {
            if (currentOpeningCrossPromo != DisplayAppEnumType.NONE) openingAcceptTime = Now + waitingInBackgroundToAccept;
            return;
        }
        ApplicationPauseHelper.ApplicationPausedEvent -= OnPause;
        var app = currentOpeningCrossPromo;
        if (app == DisplayAppEnumType.NONE) return;
        currentOpeningCrossPromo = DisplayAppEnumType.NONE;
        if (Now >= openingAcceptTime && DeviceStandin.IsNetworkReachable)
        {
            SendEvent(CROSSPROMO_EVENT_NAME, EventParameters(app));
            AppDisplayedEvent?.Invoke(app);
        }
        else AppFailDisplayedEvent?.Invoke(app);
    }

    /// <summary>The player came back from the promoted title's page after staying there long enough.</summary>
    internal static void RaiseAppDisplayed(DisplayAppEnumType app) => AppDisplayedEvent?.Invoke(app);
}
