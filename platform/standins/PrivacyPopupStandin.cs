using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.UI;

namespace Platform.Standins;

/// <summary>
/// The phone's privacy-policy and terms-of-service popup "com.tarvox.privacy.PrivacyPopup":
/// ConfigureTosAndPrivacyPolicyPopup (whether the application pauses while it shows) and
/// ShowTosAndPrivacyPolicyPopup (title, description, terms button, privacy button, accept button, terms address,
/// privacy address, cancel message). It is drawn over everything in the window as the phone shows it: a panel with
/// its title and text, the two links (opened in the browser) and the accept button; a tap beside the panel shows
/// the cancel message. Accepting closes it and sends NativePopupClosed to the receiver object
/// "core_default_pp_tos_view". Section "privacyPopup": "outcome" ("ready": shown until the player accepts;
/// "late": shown, accepts by itself after "lateSeconds"; "never": shows nothing and never answers).
/// </summary>
public static class PrivacyPopupStandin
{
    public const string SectionName = "privacyPopup";
    public const string PopupClass = "com.tarvox.privacy.PrivacyPopup";
    public const string ReceiverObjectName = "core_default_pp_tos_view";
    public const string ObjectName = "PrivacyPopup";

    private static readonly StandinOutcome[] Allowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Never };

    private sealed class Settings
    {
        public StandinOutcome Outcome = StandinOutcome.Ready;
        public float LateSeconds = 3f;
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);
    private static SceneObject? _shown;

    static PrivacyPopupStandin()
    {
        Runtime.WorldReset += () =>
        {
            _shown = null;
            PausesApplication = false;
            Texts = null;
            ShowCount = 0;
        };
    }

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Outcome = section.Outcome("outcome", d.Outcome, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
        };
        section.ReportUnknownKeys("outcome", "lateSeconds");
        return s;
    }

    public static StandinOutcome Outcome { get => S.Outcome; set => S.Outcome = Allowed.Contains(value) ? value : throw new ArgumentException($"the privacy popup stand-in has no outcome {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }

    /// <summary>Whether the application pauses while the popup shows (the last configuration).</summary>
    public static bool PausesApplication { get; private set; }

    /// <summary>The eight texts of the last popup asked for, in the call's order; none before.</summary>
    public static PopupTexts? Texts { get; private set; }

    public static int ShowCount { get; private set; }

    public static bool IsShowing => _shown is { IsDestroyed: false };

    /// <summary>The drawn popup's accept button (for a click through the window), while it shows.</summary>
    public static SceneObject? AcceptButton => IsShowing ? SceneObject.Find(ObjectName + "/Panel/Accept") : null;

    /// <summary>What the player's tap on the accept button does: the popup closes and tells its receiver.</summary>
    public static void Accept()
    {
        if (!IsShowing) return;
        SceneObject.Destroy(_shown);
        _shown = null;
        if (PausesApplication) Runtime.SendApplicationPause(false);
        AndroidBridge.SendMessage(ReceiverObjectName, "NativePopupClosed", "");
    }

    public sealed record PopupTexts(string Title, string Description, string TermsButton, string PrivacyButton, string AcceptButton,
        string TermsUrl, string PrivacyUrl, string CancelMessage);

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new PopupClassStandin();
    }

    private sealed class PopupClassStandin() : JavaClassStandin(PopupClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "ConfigureTosAndPrivacyPolicyPopup":
                    PausesApplication = JavaArgs.Get<bool>(args, 0, ClassName, method);
                    return null;
                case "ShowTosAndPrivacyPolicyPopup":
                    var t = new string[8];
                    for (int i = 0; i < 8; i++) t[i] = JavaArgs.Get<string?>(args, i, ClassName, method) ?? "";
                    Texts = new PopupTexts(t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7]);
                    ShowCount++;
                    if (Outcome != StandinOutcome.Never && !IsShowing) Show(Texts);
                    return null;
                default: return base.CallStatic(method, args);
            }
        }
    }

    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColour = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Ink = new(0.13f, 0.13f, 0.16f);
    private static readonly Color Link = new(0.1f, 0.38f, 0.85f);
    private static readonly Color AcceptColour = new(0.12f, 0.55f, 0.3f);

    private static void Show(PopupTexts texts)
    {
        var root = StandinDrawing.Canvas(ObjectName, short.MaxValue);

        UI.Text? cancel = null;
        var dim = StandinDrawing.Fill("Dim", root.Transform, Dim);
        dim.SceneObject.AddComponent<Button>().OnClick.AddListener(() => cancel?.SceneObject.SetActive(true));

        var panel = StandinDrawing.Box("Panel", root.Transform, new Vector2(920, 1040), new Vector2(0, 60), PanelColour);
        panel.Sprite = Sprite.Solid("PopupPanel", rounded: true, cornerRadius: 36);
        var title = StandinDrawing.Label("Title", panel.Transform, texts.Title, 60, new Vector2(820, 110), new Vector2(0, 410), Ink);
        title.FontStyle = FontStyle.Bold;
        StandinDrawing.Label("Description", panel.Transform, texts.Description, 42, new Vector2(800, 380), new Vector2(0, 130), Ink);
        LinkButton("Terms", panel.Transform, texts.TermsButton, texts.TermsUrl, new Vector2(-210, -140));
        LinkButton("Privacy", panel.Transform, texts.PrivacyButton, texts.PrivacyUrl, new Vector2(210, -140));

        var accept = StandinDrawing.Box("Accept", panel.Transform, new Vector2(760, 150), new Vector2(0, -360), AcceptColour);
        accept.Sprite = Sprite.Solid("PopupButton", rounded: true, cornerRadius: 40);
        accept.SceneObject.AddComponent<Button>().OnClick.AddListener(Accept);
        var acceptLabel = StandinDrawing.Label("Label", accept.Transform, texts.AcceptButton, 50, new Vector2(720, 140), Vector2.Zero, Color.White);
        acceptLabel.FontStyle = FontStyle.Bold;
        acceptLabel.RaycastTarget = false;

        cancel = StandinDrawing.Label("CancelMessage", root.Transform, texts.CancelMessage, 38, new Vector2(900, 120), new Vector2(0, -620), Color.White);
        cancel.RaycastTarget = false;
        cancel.SceneObject.SetActive(false);
        _shown = root;
        if (PausesApplication) Runtime.SendApplicationPause(true);
        if (Outcome == StandinOutcome.Late) root.AddComponent<AcceptLater>().Seconds = LateSeconds;
    }

    private static void LinkButton(string name, Transform parent, string label, string url, Vector2 position)
    {
        var box = StandinDrawing.Box(name, parent, new Vector2(380, 110), position, Color.Clear);
        box.SceneObject.AddComponent<Button>().OnClick.AddListener(() => UrlOpener.Open(url));
        var text = StandinDrawing.Label("Label", box.Transform, label, 40, new Vector2(370, 100), Vector2.Zero, Link);
        text.RaycastTarget = false;
        var underline = StandinDrawing.Box("Underline", box.Transform, new Vector2(Math.Min(340, text.PreferredWidth + 8), 4), new Vector2(0, -30), Link);
        underline.RaycastTarget = false;
    }

    /// <summary>Accepts the popup by itself after a while, in real time (the "late" outcome).</summary>
    private sealed class AcceptLater : Component
    {
        public float Seconds;
        private float _elapsed;

        protected internal override void Update()
        {
            _elapsed += Time.UnscaledDeltaTime;
            if (_elapsed >= Seconds) Accept();
        }
    }
}
