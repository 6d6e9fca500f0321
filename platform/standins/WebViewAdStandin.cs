using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Platform.Standins;

/// <summary>
/// The desktop side of the publisher's web-view ad plugin: it shows a house ad's downloaded creative (the picture the
/// content map names) in the window with the plugin's own text and buttons, drawn by the engine; the host page is
/// never run. Its events go to the ad's listener on the plugin's thread, as on the phone: "shown" when drawn, "click"
/// on a tap on the picture or INSTALL, "hidden" on the close button (a rewarded ad grants once its countdown ran out),
/// "unloaded" when a banner is unloaded and "override" when a banner is replaced.
/// </summary>
public static class WebViewAdStandin
{
    public const string Package = "com.tarvox.crosspromotion";
    public const string ObjectName = "StandinHouseAd";
    public const string BannerObjectName = "StandinHouseBanner";
    public const string ListenerMethod = "OnAdEventReceived";

    private static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color Accent = new(0.2f, 0.75f, 0.35f, 1f);
    private static readonly Dictionary<string, AndroidJavaProxy> Listeners = new(StringComparer.Ordinal);
    private static View? fullScreen, banner;

    static WebViewAdStandin() => Runtime.WorldReset += () =>
    {
        lock (Listeners) Listeners.Clear();
        fullScreen = banner = null;
    };

    /// <summary>Seconds a rewarded house ad must be watched before its close button grants the reward.</summary>
    public static float RewardedSeconds { get; set; } = 5f;

    /// <summary>The kind of the full-screen house ad now shown ("interstitial", "rewarded"), or none.</summary>
    public static string? ShownKind => fullScreen?.Kind;

    public static bool IsBannerShowing => banner is { Root.ActiveSelf: true };

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new Plugin(Package + ".WebViewInterstitial", "interstitial");
        yield return new Plugin(Package + ".WebViewRewarded", "rewarded");
        yield return new Plugin(Package + ".WebViewBanner", "banner");
    }

    private static void Tell(string kind, string adId, string eventId, string data)
    {
        AndroidJavaProxy? listener;
        lock (Listeners) Listeners.TryGetValue(kind, out listener);
        if (listener is null) return;
        AndroidBridge.Answer(0f, () => listener.Invoke(ListenerMethod, adId, eventId, data));
    }

    /// <summary>The creative's local file named by the content map, or none.</summary>
    private static string? AssetOf(string contentMap)
    {
        try
        {
            using var doc = JsonDocument.Parse(contentMap);
            return doc.RootElement.TryGetProperty("$asset_path_0$", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    private sealed class Plugin(string className, string kind) : JavaClassStandin(className)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "SetAdEventListener":
                    var listener = JavaArgs.Get<AndroidJavaProxy>(args, 0, ClassName, method);
                    lock (Listeners) Listeners[kind] = listener;
                    return null;
                case "ShowInterstitial" when kind == "interstitial":
                case "ShowRewarded" when kind == "rewarded":
                    Show(kind, JavaArgs.Get<string>(args, 0, ClassName, method), JavaArgs.Get<string>(args, 2, ClassName, method));
                    return null;
                case "ShowBanner" when kind == "banner":
                    string id = JavaArgs.Get<string>(args, 0, ClassName, method);
                    if (banner is { } old && old.AdId != id)
                    {
                        Tell("banner", old.AdId, "override", "");
                        old.Destroy();
                    }
                    if (banner is { } same && same.AdId == id) same.Root.SetActive(true);
                    else banner = new View("banner", id, AssetOf(JavaArgs.Get<string>(args, 2, ClassName, method)));
                    Tell("banner", id, "shown", "true");
                    return null;
                case "HideBanner" when kind == "banner":
                    banner?.Root.SetActive(false);
                    if (banner is { } hidden) Tell("banner", hidden.AdId, "hidden", "");
                    return null;
                case "UnloadBanner" when kind == "banner":
                    if (banner is { } gone)
                    {
                        gone.Destroy();
                        banner = null;
                        Tell("banner", gone.AdId, "unloaded", "");
                    }
                    return null;
                default: return base.CallStatic(method, args);
            }
        }

        private static void Show(string kind, string adId, string contentMap)
        {
            fullScreen?.Destroy();
            fullScreen = new View(kind, adId, AssetOf(contentMap));
            // the listener is set right after the show call: the page reports itself shown on the next frame
            AndroidBridge.Answer(0f, () => Tell(kind, adId, "shown", "true"));
        }
    }

    /// <summary>One drawn house ad: the creative with the plugin's label, INSTALL and (full screen) the close button.</summary>
    private sealed class View
    {
        public readonly string Kind, AdId;
        public readonly SceneObject Root;
        private readonly SceneObject? close;
        private readonly RectTransform picture, install;
        private readonly Texture2D? texture;
        private float elapsed;

        public View(string kind, string adId, string? asset)
        {
            Kind = kind;
            AdId = adId;
            texture = asset is not null && File.Exists(asset) ? Texture2D.FromFile(asset) : null;
            bool strip = kind == "banner";
            Root = StandinDrawing.Canvas(strip ? BannerObjectName : ObjectName, short.MaxValue - (strip ? 3 : 2));
            var area = strip ? StandinDrawing.Box("Strip", Root.Transform, new Vector2(1080, 170), new Vector2(0, 85), Backdrop) : StandinDrawing.Fill("Backdrop", Root.Transform, Backdrop);
            if (strip)
            {
                area.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
                area.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            }
            var rt = (RectTransform)new SceneObject("Creative", rectTransform: true, area.Transform).Transform;
            rt.SizeDelta = strip ? new Vector2(720, 112) : new Vector2(900, 1600);
            rt.AnchoredPosition = strip ? new Vector2(-150, 0) : new Vector2(0, 60);
            var raw = rt.SceneObject.AddComponent<RawImage>();
            raw.Texture = texture ?? (object)Sprite.Solid("HouseAdNoCreative");
            picture = rt;
            var sponsored = StandinDrawing.Label("Sponsored", area.Transform, strip ? "AD" : "SPONSORED", strip ? 30 : 40,
                strip ? new Vector2(70, 50) : new Vector2(600, 70), strip ? new Vector2(-490, 40) : new Vector2(0, 860), new Color(1f, 1f, 1f, 0.75f));
            sponsored.RaycastTarget = false;
            var button = StandinDrawing.Box("Install", area.Transform, strip ? new Vector2(260, 110) : new Vector2(560, 150),
                strip ? new Vector2(390, 0) : new Vector2(0, -840), Accent);
            button.Sprite = Sprite.Solid("HouseAdButton", rounded: true, cornerRadius: 40);
            StandinDrawing.Label("Label", button.Transform, "INSTALL", strip ? 44 : 64, button.RectTransform.SizeDelta, Vector2.Zero, Color.White).RaycastTarget = false;
            install = button.RectTransform;
            if (!strip)
            {
                var x = StandinDrawing.Box("Close", Root.Transform, new Vector2(130, 130), new Vector2(-95, -95), new Color(1f, 1f, 1f, 0.92f));
                x.RectTransform.AnchorMin = x.RectTransform.AnchorMax = Vector2.One;
                x.Sprite = Sprite.Solid("HouseAdClose", rounded: true, cornerRadius: 65);
                StandinDrawing.Label("Label", x.Transform, "\u00d7", 96, new Vector2(130, 130), Vector2.Zero, Backdrop).RaycastTarget = false;
                close = x.SceneObject;
                close.SetActive(kind != "rewarded");
            }
            Root.AddComponent<Ticker>().View = this;
        }

        public void Tick(float unscaled)
        {
            elapsed += unscaled;
            if (close is not null && !close.ActiveSelf && elapsed >= RewardedSeconds) close.SetActive(true);
            if (!Root.ActiveSelf || !Input.GetPointerDown(0)) return;
            var at = Input.GetPointerPosition(0);
            if (close is { ActiveSelf: true } && ((RectTransform)close.Transform).ContainsWorldPoint(at))
            {
                Tell(Kind, AdId, "hidden", Kind == "rewarded" ? (elapsed >= RewardedSeconds ? "true" : "false") : "");
                Destroy();
                if (fullScreen == this) fullScreen = null;
                return;
            }
            if (picture.ContainsWorldPoint(at) || install.ContainsWorldPoint(at)) Tell(Kind, AdId, "click", "");
        }

        public void Destroy()
        {
            if (!Root.IsDestroyed) SceneObject.Destroy(Root);
        }
    }

    private sealed class Ticker : Component
    {
        public View? View;

        protected internal override void Update() => View?.Tick(Time.UnscaledDeltaTime);
    }
}
