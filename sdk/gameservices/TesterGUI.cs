using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Firebase;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// The hidden quality-assurance overlay of the publisher layer; the facade creates it only in development runs. It
/// stays hidden until the tester drags one finger (the mouse) through the screen corners in the order of
/// <see cref="Sequence"/>, in one stroke; it then shows a grid of test buttons at the top of the screen (ads,
/// analytics, remote configuration, a test crash) and writes every ad event of the facade to the console. The
/// same stroke hides it again.
/// </summary>
public sealed partial class TesterGUI : Component
{
    public enum ScreenCorner { TopLeft = 0, BottomLeft = 1, TopRight = 2, BottomRight = 3, None = 4 }

    /// <summary>The corners of the build's unlock stroke.</summary>
    public const string DefaultSequence = "TL;TR;BR;BL;TL";

    public const string Placement = "DefaultRewardedVideo";

    public static TesterGUI? Instance { get; private set; }

    public bool EnableGUI = true;
    public string Sequence = DefaultSequence;
    public float CornerSize = 0.2f;
    public bool Hidden = true;
    public bool initialized;
    public Vector2 vTopLeft, vBottomLeft, vTopRight, vBottomRight;
    public ScreenCorner lastCorner = ScreenCorner.None;
    public List<string> sequenceArray = new();
    public List<string> inputSequence = new();

    private (int width, int height) orientation;
    private int recalculateAtFrame = -1;
    private SceneObject? panel;

    static TesterGUI() => Runtime.WorldReset += () => Instance = null;

    [GeneratedRegex("(TL;|TR;|BL;|BR;)+")]
    private static partial Regex SequencePattern();

    protected override void Wake()
    {
        if (Instance is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        orientation = (Screen.Width, Screen.Height);
    }

    protected override void Start()
    {
        sequenceArray = ParseSequence(Sequence, out var error);
        if (error is not null) EngineLog.Error(error);
        RecalculateScreen();
    }

    /// <summary>
    /// The corner tokens of a sequence: a trailing ";" added, upper-cased, the aliases UL, UR, DL, DR read as TL, TR,
    /// BL, BR; empty, with the reason, when it is not a whole run of corner tokens.
    /// </summary>
    public static List<string> ParseSequence(string? sequence, out string? error)
    {
        string text = sequence ?? "";
        if (!text.EndsWith(';')) text += ";";
        text = text.ToUpperInvariant().Replace("UL", "TL", StringComparison.Ordinal).Replace("UR", "TR", StringComparison.Ordinal)
            .Replace("DL", "BL", StringComparison.Ordinal).Replace("DR", "BR", StringComparison.Ordinal);
        var match = SequencePattern().Match(text);
        if (!match.Success)
        {
            error = "Sequence is empty! You must enter a sequence!";
            return new List<string>();
        }
        if (match.Index != 0 || match.Length != text.Length)
        {
            error = "Sequence is invalid. Not possible to unlock screen with this sequence.";
            return new List<string>();
        }
        error = null;
        return text.TrimEnd(';').Split(';').ToList();
    }

    public void RecalculateScreen()
    {
        float w = Screen.Width, h = Screen.Height, c = CornerSize;
        vTopLeft = new Vector2(c * w, (1 - c) * h);
        vBottomLeft = new Vector2(c * w, c * h);
        vTopRight = new Vector2((1 - c) * w, (1 - c) * h);
        vBottomRight = new Vector2((1 - c) * w, c * h);
    }

    public static void RecalculateScreenSize() => Instance?.RecalculateScreen();

    protected override void Update()
    {
        if (!EnableGUI) return;
        if ((Screen.Width, Screen.Height) != orientation)
        {
            orientation = (Screen.Width, Screen.Height);
            recalculateAtFrame = Time.FrameCount + 2;
        }
        if (recalculateAtFrame >= 0 && Time.FrameCount >= recalculateAtFrame)
        {
            recalculateAtFrame = -1;
            RecalculateScreen();
        }
        if (Input.GetPointerDown(0)) Restart();
        if (Input.GetPointer(0)) Track(Input.PointerPosition);
    }

    /// <summary>A new stroke: nothing entered yet.</summary>
    public void Restart()
    {
        inputSequence.Clear();
        lastCorner = ScreenCorner.None;
    }

    /// <summary>The corner of a screen point (pixels, y upwards).</summary>
    public ScreenCorner CornerOf(Vector2 p)
    {
        if (p.X <= vTopLeft.X && p.Y >= vTopLeft.Y) return ScreenCorner.TopLeft;
        if (p.X <= vBottomLeft.X && p.Y <= vBottomLeft.Y) return ScreenCorner.BottomLeft;
        if (p.X >= vTopRight.X && p.Y >= vTopRight.Y) return ScreenCorner.TopRight;
        if (p.X >= vBottomRight.X && p.Y <= vBottomRight.Y) return ScreenCorner.BottomRight;
        return ScreenCorner.None;
    }

    /// <summary>The stroke passes a point: a new corner is entered, and the last corners matching the sequence toggle the overlay.</summary>
    public void Track(Vector2 position)
    {
        var corner = CornerOf(position);
        if (corner == lastCorner) return;
        lastCorner = corner;
        if (corner != ScreenCorner.None) inputSequence.Add(Token(corner));
        while (inputSequence.Count > sequenceArray.Count && inputSequence.Count > 0) inputSequence.RemoveAt(0);
        if (sequenceArray.Count > 0 && inputSequence.SequenceEqual(sequenceArray))
        {
            inputSequence.Clear();
            if (Hidden) ShowTesterGUI();
            else HideTesterGUI();
        }
    }

    private static string Token(ScreenCorner corner) => corner switch
    {
        ScreenCorner.TopLeft => "TL",
        ScreenCorner.TopRight => "TR",
        ScreenCorner.BottomLeft => "BL",
        _ => "BR",
    };

    public void ShowTesterGUI()
    {
        Hidden = false;
        if (!initialized)
        {
            initialized = true;
            Subscribe(true);
        }
        (panel ??= BuildPanel()).SetActive(EnableGUI);
    }

    public void HideTesterGUI()
    {
        Hidden = true;
        panel?.SetActive(false);
    }

    /// <summary>Quits the application one frame later.</summary>
    public void DelayedQuit() => StartRoutine(QuitNextFrame());

    private static System.Collections.IEnumerator QuitNextFrame()
    {
        yield return null;
        Platform.Core.Application.Quit();
    }

    protected override void OnDisable() => HideTesterGUI();

    protected override void OnDestroy()
    {
        if (initialized) Subscribe(false);
        if (panel is { IsDestroyed: false }) SceneObject.Destroy(panel);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- the facade's events, written to the console ----

    private static void VideoSuccess() => EngineLog.Info("TestQVSDK :: VideoSuccessEvent");
    private static void VideoFail() => EngineLog.Info("TestQVSDK :: VideoFailEvent");
    private static void VideoCancel() => EngineLog.Info("TestQVSDK :: VideoCancelEvent");
    private static void VideoDisplay() => EngineLog.Info("TestQVSDK :: VideoDisplayEvent");
    private static void VideoClick() => EngineLog.Info("TestQVSDK :: VideoClickEvent");
    private static void InterstitialClose() => EngineLog.Info("TestQVSDK :: InterstitialCloseEvent");
    private static void InterstitialDisplay() => EngineLog.Info("TestQVSDK :: InterstitialDisplayEvent");
    private static void InterstitialClick() => EngineLog.Info("TestQVSDK :: InterstitialClickEvent");
    private static void InterstitialFail() => EngineLog.Info("TestQVSDK :: InterstitialFailEvent");
    private static void BannerDisplay() => EngineLog.Info("TestQVSDK :: BannerDisplayEvent");

    private static void Subscribe(bool on)
    {
        if (on)
        {
            QVSDK.VideoSuccessEvent += VideoSuccess; QVSDK.VideoFailEvent += VideoFail; QVSDK.VideoCancelEvent += VideoCancel;
            QVSDK.VideoDisplayEvent += VideoDisplay; QVSDK.VideoClickEvent += VideoClick; QVSDK.InterstitialCloseEvent += InterstitialClose;
            QVSDK.InterstitialDisplayEvent += InterstitialDisplay; QVSDK.InterstitialClickEvent += InterstitialClick;
            QVSDK.InterstitialFailEvent += InterstitialFail; QVSDK.BannerDisplayEvent += BannerDisplay;
        }
        else
        {
            QVSDK.VideoSuccessEvent -= VideoSuccess; QVSDK.VideoFailEvent -= VideoFail; QVSDK.VideoCancelEvent -= VideoCancel;
            QVSDK.VideoDisplayEvent -= VideoDisplay; QVSDK.VideoClickEvent -= VideoClick; QVSDK.InterstitialCloseEvent -= InterstitialClose;
            QVSDK.InterstitialDisplayEvent -= InterstitialDisplay; QVSDK.InterstitialClickEvent -= InterstitialClick;
            QVSDK.InterstitialFailEvent -= InterstitialFail; QVSDK.BannerDisplayEvent -= BannerDisplay;
        }
    }

    // ---- the buttons ----

    /// <summary>The grid: row and column (from 1, rows from the top), caption and action.</summary>
    public static IReadOnlyList<(int row, int column, string caption, Action action)> Buttons(TesterGUI gui) => new (int, int, string, Action)[]
    {
        (1, 1, "Show Video", () => QVSDK.ShowRewarded(Placement)),
        (1, 2, "Show Interstitial", () => QVSDK.ShowInterstitial(Placement)),
        (1, 3, "Show Banner", QVSDK.ShowBanner),
        (1, 4, "Hide Banner", QVSDK.HideBanner),
        (1, 5, "Exit Tester Mode", gui.HideTesterGUI),
        (2, 1, "Firebase Log Event", () => CoreFacade.GetService<IFirebaseService>()?.LogEvent("testEvent",
            new Dictionary<string, object> { ["keyA"] = 1.0, ["keyB"] = "val2", ["keyC"] = 15 })),
        (2, 2, "Firebase Fetch RemoteConfig", () => CoreFacade.GetService<IFirebaseRemoteConfigService>()?.FetchRemoteConfig()),
        (2, 5, "CRASH TEST", () => CoreFacade.GetService<IFirebaseCrashlyticsService>()?.LogException(new InvalidOperationException("This is a test crash, ignore."))),
        (3, 1, "IronSource integration test", () => EngineLog.Info("TestQVSDK :: the mediation's integration check runs on the phone only")),
        (4, 1, "IronSource Testu Suite", () => EngineLog.Info("TestQVSDK :: the mediation's test suite runs on the phone only")),
    };

    private SceneObject BuildPanel()
    {
        var root = new SceneObject("TesterGUICanvas", rectTransform: true);
        SceneObject.KeepAcrossLoads(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 32000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        foreach (var (row, column, caption, action) in Buttons(this))
        {
            var rt = (RectTransform)new SceneObject(caption, rectTransform: true, root.Transform).Transform;
            float x = (column - 1) * 0.2f, top = 1f - (row - 1) * 0.1f;
            rt.AnchorMin = new Vector2(x, top - 0.1f);
            rt.AnchorMax = new Vector2(x + 0.2f, top);
            rt.SizeDelta = new Vector2(-6, -6);
            rt.AnchoredPosition = Vector2.Zero;
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = new Color(0.25f, 0.25f, 0.25f, 0.9f);
            rt.SceneObject.AddComponent<Button>().OnClick.AddListener(action);
            var label = (RectTransform)new SceneObject("Label", rectTransform: true, rt).Transform;
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            label.SizeDelta = Vector2.Zero;
            var text = label.SceneObject.AddComponent<Text>();
            text.Value = caption;
            text.FontSize = 26;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.White;
            text.RaycastTarget = false;
        }
        return root;
    }
}
