using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Standins;

/// <summary>
/// The phone's ad-mediation network: initialisation with an app key, consent, metadata, a user id and a segment;
/// interstitials loaded and shown by placement, rewarded videos that load by themselves once the network has
/// started, a banner at the bottom of the screen, and the data of every paid impression. Every call is recorded;
/// the network answers its listener (<see cref="IMediationListener"/>) as the settings say. A shown ad is drawn
/// over the game: a full-screen stand-in ad with its title and a countdown, then a close button; the banner is a
/// strip at the bottom. Section "mediation": "initialize" ("ready", "late", "never"); "interstitial", "rewarded",
/// "banner" (how loads end: "ready", "late", "notready" (no fill), "failed", "never"); "show" (how a shown ad ends:
/// "rewarded" (seen to the end, the player closes it after its countdown), "closed" (closed early, at half its
/// countdown, without a reward), "failed" (fails to show), "never" (no answer)); "lateSeconds" (2); "adSeconds"
/// (the countdown, 5); "rewardDelaySeconds" (the reward arrives this long after the close; 0: before it);
/// "revenue" (of each impression in US dollars, 0.002; 0: impressions carry no revenue); "cappedPlacements" (a
/// list of placements the network refuses).
/// </summary>
public static class MediationStandin
{
    public const string SectionName = "mediation";
    public const string AdObjectName = "StandinAd";
    public const string BannerObjectName = "StandinBanner";
    public const string AdQualityClass = "com.ironsource.adqualitysdk.sdk.IronSourceAdQuality";
    public const string AudienceSettingsClass = "com.facebook.ads.AdSettings";

    private static readonly StandinOutcome[] InitializeAllowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Never };
    private static readonly StandinOutcome[] LoadAllowed =
        { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.NotReady, StandinOutcome.Failed, StandinOutcome.Never };
    private static readonly StandinOutcome[] ShowAllowed =
        { StandinOutcome.Rewarded, StandinOutcome.Closed, StandinOutcome.Failed, StandinOutcome.Never };

    private sealed class Settings
    {
        public StandinOutcome Initialize = StandinOutcome.Ready, Interstitial = StandinOutcome.Ready,
            Rewarded = StandinOutcome.Ready, Banner = StandinOutcome.Ready, Show = StandinOutcome.Rewarded;
        public float LateSeconds = 2f, AdSeconds = 5f, RewardDelaySeconds;
        public double Revenue = 0.002;
        public List<string> CappedPlacements = new();
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);
    private static readonly object Gate = new();
    private static readonly RecordRing<BridgeCall> CallLog = new();

    private static IMediationListener? _listener;
    private static bool _initialized, _interstitialLoaded, _interstitialLoading, _rewardedAvailable, _bannerLoaded;
    private static ShownAd? _shown;
    private static SceneObject? _banner;
    private static int _generation;

    static MediationStandin() => Runtime.WorldReset += () =>
    {
        lock (Gate) CallLog.Clear();
        _listener = null;
        _initialized = _interstitialLoaded = _interstitialLoading = _rewardedAvailable = _bannerLoaded = false;
        _shown = null;
        _banner = null;
        _generation++;
    };

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Initialize = section.Outcome("initialize", d.Initialize, InitializeAllowed),
            Interstitial = section.Outcome("interstitial", d.Interstitial, LoadAllowed),
            Rewarded = section.Outcome("rewarded", d.Rewarded, LoadAllowed),
            Banner = section.Outcome("banner", d.Banner, LoadAllowed),
            Show = section.Outcome("show", d.Show, ShowAllowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            AdSeconds = section.Seconds("adSeconds", d.AdSeconds),
            RewardDelaySeconds = section.Seconds("rewardDelaySeconds", d.RewardDelaySeconds),
            Revenue = section.Number("revenue", d.Revenue, 0, 1000),
            CappedPlacements = section.TextList("cappedPlacements")?.ToList() ?? new List<string>(),
        };
        section.ReportUnknownKeys("initialize", "interstitial", "rewarded", "banner", "show", "lateSeconds", "adSeconds",
            "rewardDelaySeconds", "revenue", "cappedPlacements");
        return s;
    }

    private static StandinOutcome Checked(StandinOutcome value, StandinOutcome[] allowed, string what) =>
        allowed.Contains(value) ? value : throw new ArgumentException($"the mediation stand-in has no {what} outcome {value}");

    public static StandinOutcome InitializeOutcome { get => S.Initialize; set => S.Initialize = Checked(value, InitializeAllowed, "initialize"); }
    public static StandinOutcome InterstitialOutcome { get => S.Interstitial; set => S.Interstitial = Checked(value, LoadAllowed, "interstitial"); }
    public static StandinOutcome RewardedOutcome { get => S.Rewarded; set => S.Rewarded = Checked(value, LoadAllowed, "rewarded"); }
    public static StandinOutcome BannerOutcome { get => S.Banner; set => S.Banner = Checked(value, LoadAllowed, "banner"); }
    public static StandinOutcome ShowOutcome { get => S.Show; set => S.Show = Checked(value, ShowAllowed, "show"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }
    public static float AdSeconds { get => S.AdSeconds; set => S.AdSeconds = value; }
    public static float RewardDelaySeconds { get => S.RewardDelaySeconds; set => S.RewardDelaySeconds = value; }
    public static double Revenue { get => S.Revenue; set => S.Revenue = value; }
    public static List<string> CappedPlacements => S.CappedPlacements;

    /// <summary>The calls the game made to the network since the world was reset, in order (the latest <see cref="StandinRecords.Limit"/>).</summary>
    public static IReadOnlyList<BridgeCall> Calls
    {
        get { lock (Gate) return CallLog.ToArray(); }
    }

    public static IReadOnlyList<BridgeCall> CallsOf(string member)
    {
        lock (Gate) return CallLog.Where(c => c.Member == member);
    }

    private static void Record(string member, params object?[] args)
    {
        lock (Gate) CallLog.Add(new BridgeCall("mediation", member, args));
    }

    /// <summary>The full-screen ad on screen now, if any ("interstitial" or "rewarded").</summary>
    public static string? ShownKind => _shown?.Kind;

    public static bool IsBannerShowing => _banner is { IsDestroyed: false, ActiveSelf: true };

    // ---- the game's calls ----

    public static void SetListener(IMediationListener? listener) => _listener = listener;

    public static void Init(string appKey)
    {
        Record("Init", appKey.Length > 0 ? "(app key)" : "");
        int generation = _generation;
        switch (InitializeOutcome)
        {
            case StandinOutcome.Ready: Answer(0f, generation, Initialized); break;
            case StandinOutcome.Late: Answer(LateSeconds, generation, Initialized); break;
        }
    }

    private static void Initialized()
    {
        _initialized = true;
        Tell(l => l.InitializationCompleted());
        LoadRewarded();
    }

    public static void SetConsent(bool consent) => Record("SetConsent", consent);
    public static void SetMetaData(string key, string value) => Record("SetMetaData", key, value);
    public static void SetUserId(string userId) => Record("SetUserId", userId);
    public static void SetClientSideCallbacks(bool on) => Record("SetClientSideCallbacks", on);
    public static void TrackNetworkState(bool on) => Record("TrackNetworkState", on);
    public static void SetPaused(bool paused) => Record("SetPaused", paused);

    public static void SetSegment(string segmentName, IReadOnlyDictionary<string, string> customParameters)
    {
        Record("SetSegment", segmentName, new Dictionary<string, string>(customParameters));
        Answer(0f, _generation, () => Tell(l => l.SegmentReceived(segmentName)));
    }

    public static bool IsPlacementCapped(string placement) => CappedPlacements.Contains(placement);

    public static bool IsInterstitialReady() => _initialized && _interstitialLoaded;

    public static void LoadInterstitial()
    {
        Record("LoadInterstitial");
        if (!_initialized || _interstitialLoading) return;
        _interstitialLoading = true;
        EndLoad(InterstitialOutcome, () =>
        {
            _interstitialLoading = false;
            _interstitialLoaded = true;
            Tell(l => l.InterstitialReady());
        }, error =>
        {
            _interstitialLoading = false;
            Tell(l => l.InterstitialLoadFailed(error));
        });
    }

    public static void ShowInterstitial(string placement)
    {
        Record("ShowInterstitial", placement);
        if (!_interstitialLoaded || _shown is not null || IsPlacementCapped(placement))
        {
            Answer(0f, _generation, () => Tell(l => l.InterstitialShowFailed("no interstitial is ready for " + placement)));
            return;
        }
        _interstitialLoaded = false;
        Show("interstitial", placement);
    }

    public static bool IsRewardedVideoAvailable() => _initialized && _rewardedAvailable;

    public static void ShowRewardedVideo(string placement)
    {
        Record("ShowRewardedVideo", placement);
        if (!_rewardedAvailable || _shown is not null || IsPlacementCapped(placement))
        {
            Answer(0f, _generation, () => Tell(l => l.RewardedShowFailed("no video is available for " + placement)));
            return;
        }
        _rewardedAvailable = false;
        Show("rewarded", placement);
    }

    public static void LoadBanner()
    {
        Record("LoadBanner");
        EndLoad(BannerOutcome, () =>
        {
            _bannerLoaded = true;
            DrawBanner(true);
            Tell(l => l.BannerLoaded());
        }, error => Tell(l => l.BannerLoadFailed(error)));
    }

    public static void DisplayBanner()
    {
        Record("DisplayBanner");
        if (_bannerLoaded) DrawBanner(true);
    }

    public static void HideBanner()
    {
        Record("HideBanner");
        DrawBanner(false);
    }

    public static void DestroyBanner()
    {
        Record("DestroyBanner");
        _bannerLoaded = false;
        if (_banner is { IsDestroyed: false }) SceneObject.Destroy(_banner);
        _banner = null;
    }

    // ---- what the player does ----

    /// <summary>The network fills a rewarded video now (as a late load would), whatever the settings say.</summary>
    public static void FillRewarded()
    {
        if (!_initialized || _rewardedAvailable) return;
        _rewardedAvailable = true;
        Tell(l => l.RewardedAvailabilityChanged(true));
    }

    /// <summary>The player taps the close button (or the back key): the ad closes; early, it pays no reward.</summary>
    public static void CloseAd() => _shown?.Close();

    /// <summary>The player taps the ad itself.</summary>
    public static void ClickAd()
    {
        if (_shown is not { } ad) return;
        if (ad.Kind == "interstitial") Tell(l => l.InterstitialClicked());
        else Tell(l => l.RewardedClicked(ad.Placement));
    }

    /// <summary>The shown ad's close button, while it can be pressed (for a click through the window).</summary>
    public static SceneObject? CloseButton => _shown is { CloseButton: { ActiveSelf: true } close } ? close : null;

    // ---- answers ----

    private static void Answer(float delay, int generation, Action answer) =>
        StandinSchedule.Later(delay, () => { if (generation == _generation) answer(); });

    private static void Tell(Action<IMediationListener> callback)
    {
        if (_listener is { } l) callback(l);
    }

    private static void EndLoad(StandinOutcome outcome, Action loaded, Action<string> failed)
    {
        int generation = _generation;
        switch (outcome)
        {
            case StandinOutcome.Ready: Answer(0f, generation, loaded); break;
            case StandinOutcome.Late: Answer(LateSeconds, generation, loaded); break;
            case StandinOutcome.NotReady: Answer(0f, generation, () => failed("no fill")); break;
            case StandinOutcome.Failed: Answer(0f, generation, () => failed("load failed: the network did not answer")); break;
        }
    }

    private static void LoadRewarded() => EndLoad(RewardedOutcome, () =>
    {
        _rewardedAvailable = true;
        Tell(l => l.RewardedAvailabilityChanged(true));
    }, _ => Tell(l => l.RewardedAvailabilityChanged(false)));

    private static void Show(string kind, string placement)
    {
        int generation = _generation;
        switch (ShowOutcome)
        {
            case StandinOutcome.Never: return;
            case StandinOutcome.Failed:
                Answer(0f, generation, () =>
                {
                    if (kind == "interstitial") Tell(l => l.InterstitialShowFailed("the ad failed to show"));
                    else Tell(l => l.RewardedShowFailed("the ad failed to show"));
                    Reload(kind);
                });
                return;
        }
        var ad = new ShownAd(kind, placement, ShowOutcome == StandinOutcome.Closed);
        _shown = ad;
        Answer(0f, generation, () =>
        {
            if (kind == "interstitial")
            {
                Tell(l => l.InterstitialOpened());
                Tell(l => l.InterstitialShowSucceeded());
            }
            else
            {
                Tell(l => l.RewardedOpened());
                Tell(l => l.RewardedStarted());
            }
            SendImpression(kind, placement);
        });
    }

    private static void Reload(string kind)
    {
        if (kind == "rewarded") LoadRewarded();
    }

    private static void SendImpression(string kind, string placement)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adUnit"] = kind == "interstitial" ? "interstitial" : "rewarded_video",
            ["adNetwork"] = "desktop",
            ["instanceName"] = "desktop-" + kind,
            ["placement"] = placement,
            ["country"] = DeviceStandin.Country,
            ["revenue"] = Revenue > 0 ? Revenue : null,
            ["precision"] = "BID",
        };
        if (_listener is { } l) AndroidBridge.Answer(0f, () => l.ImpressionDataReady(data));
    }

    private static void Closed(ShownAd ad, bool completed)
    {
        if (!ReferenceEquals(_shown, ad)) return;
        _shown = null;
        if (ad.Root is { IsDestroyed: false } root) SceneObject.Destroy(root);
        int generation = _generation;
        if (ad.Kind == "interstitial")
        {
            Answer(0f, generation, () => Tell(l => l.InterstitialClosed()));
            return;
        }
        Answer(0f, generation, () =>
        {
            if (completed)
            {
                Tell(l => l.RewardedEnded());
                if (RewardDelaySeconds <= 0f) Tell(l => l.RewardedRewarded(ad.Placement));
            }
            Tell(l => l.RewardedClosed());
            LoadRewarded();
        });
        if (completed && RewardDelaySeconds > 0f) Answer(RewardDelaySeconds, generation, () => Tell(l => l.RewardedRewarded(ad.Placement)));
    }

    // ---- drawing ----

    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.14f);
    private static readonly Color Accent = new(0.98f, 0.75f, 0.18f);
    private static readonly Color Faint = new(0.75f, 0.78f, 0.85f);
    private static readonly Color BannerColour = new(0.16f, 0.18f, 0.26f);

    private static void DrawBanner(bool visible)
    {
        if (!visible)
        {
            _banner?.SetActive(false);
            return;
        }
        if (_banner is not { IsDestroyed: false })
        {
            var root = StandinDrawing.Canvas(BannerObjectName, short.MaxValue - 2);
            var strip = StandinDrawing.Box("Strip", root.Transform, new Vector2(0, 150), new Vector2(0, 75), BannerColour);
            strip.RectTransform.AnchorMin = Vector2.Zero;
            strip.RectTransform.AnchorMax = new Vector2(1, 0);
            strip.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Tell(l => l.BannerClicked()));
            var label = StandinDrawing.Label("Label", strip.Transform, "AD  Banner (stand-in)", 44, new Vector2(1000, 130), Vector2.Zero, Faint);
            label.RaycastTarget = false;
            _banner = root;
        }
        _banner.SetActive(true);
    }

    private sealed class ShownAd
    {
        public readonly string Kind, Placement;
        public readonly SceneObject Root;
        private readonly UI.Text _countdown;
        private readonly SceneObject _close;
        public SceneObject CloseButton => _close;
        private readonly bool _closesEarly;
        private readonly float _seconds;
        private float _elapsed;

        public ShownAd(string kind, string placement, bool closesEarly)
        {
            Kind = kind;
            Placement = placement;
            _closesEarly = closesEarly;
            _seconds = AdSeconds;
            Root = StandinDrawing.Canvas(AdObjectName, short.MaxValue - 1);
            // the ad is the phone's own view above the game: it takes every touch itself (see Tick), whatever the game's UI input
            StandinDrawing.Fill("Backdrop", Root.Transform, Backdrop);
            var title = StandinDrawing.Label("Title", Root.Transform, kind == "interstitial" ? "Interstitial ad" : "Rewarded video",
                84, new Vector2(1000, 140), new Vector2(0, 260), Color.White);
            title.FontStyle = FontStyle.Bold;
            title.RaycastTarget = false;
            StandinDrawing.Label("Note", Root.Transform, "stand-in ad  \u00b7  placement " + placement, 40, new Vector2(1000, 80),
                new Vector2(0, 150), Faint).RaycastTarget = false;
            _countdown = StandinDrawing.Label("Countdown", Root.Transform, Seconds(_seconds), 160, new Vector2(400, 220), new Vector2(0, -120), Accent);
            _countdown.RaycastTarget = false;
            var close = StandinDrawing.Box("Close", Root.Transform, new Vector2(150, 150), new Vector2(-110, -110), new Color(1f, 1f, 1f, 0.92f));
            close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = Vector2.One;
            close.Sprite = Sprite.Solid("StandinAdClose", rounded: true, cornerRadius: 75);
            StandinDrawing.Label("Label", close.Transform, "\u00d7", 110, new Vector2(150, 150), Vector2.Zero, Backdrop).RaycastTarget = false;
            _close = close.SceneObject;
            _close.SetActive(false);
            Root.AddComponent<Countdown>().Ad = this;
        }

        private static string Seconds(float s) => ((int)MathF.Ceiling(Math.Max(0f, s))).ToString(CultureInfo.InvariantCulture);

        public bool Completed => _elapsed >= _seconds;

        public void Tick(float unscaled)
        {
            if (Input.GetPointerDown(0))
            {
                if (_close.ActiveSelf && ((RectTransform)_close.Transform).ContainsWorldPoint(Input.GetPointerPosition(0)))
                {
                    Close();
                    return;
                }
                ClickAd();
            }
            _elapsed += unscaled;
            if (!_close.ActiveSelf) _countdown.Value = Seconds(_seconds - _elapsed);
            if (Completed && !_close.ActiveSelf)
            {
                _close.SetActive(true);
                _countdown.Value = "";
            }
            if (_closesEarly && _elapsed >= _seconds / 2f) Closed(this, false);
        }

        public void Close() => Closed(this, Completed);
    }

    /// <summary>Runs the shown ad's countdown in real time (the game may be paused behind it).</summary>
    private sealed class Countdown : Component
    {
        public ShownAd? Ad;

        protected internal override void Update() => Ad?.Tick(Time.UnscaledDeltaTime);
    }

    // ---- the network's Android companions ----

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new AdQuality();
        yield return new AudienceSettings();
    }

    private sealed class AdQuality() : JavaClassStandin(AdQualityClass)
    {
        public override object? CallStatic(string method, object?[] args) =>
            method == "getInstance" ? new Instance() : base.CallStatic(method, args);

        private sealed class Instance() : JavaObjectStandin(AdQualityClass)
        {
            public override object? Call(string method, object?[] args) => method is "initialize" or "setUserConsent" ? null : base.Call(method, args);
        }
    }

    private sealed class AudienceSettings() : JavaClassStandin(AudienceSettingsClass)
    {
        public override object? CallStatic(string method, object?[] args) => method == "setDataProcessingOptions" ? null : base.CallStatic(method, args);
    }
}
