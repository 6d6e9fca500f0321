using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace Game.Level.Shutter;

/// <summary>
/// The breakable structure of a level: decides whether struck pieces vanish (the vehicle still fast, braked at
/// each consultation) or fall, finds pieces that lost their support, and fills the completion bar.
/// </summary>
public sealed class ShutterPartsConfig : Component
{
    public enum ShutterCollisionState { disableObject = 0, enableRigid = 1 }

    public const string CompletionBarName = "CompletionBar";

    public ShutterPart?[] sceneShutterParts = Array.Empty<ShutterPart?>();
    public Image? completionBar;
    public Text? completionText;
    public float hardDisableMinSpeed = 10f;

    [NonSerialized] public bool initialised;
    [NonSerialized] public float firstCollisionTime;
    [NonSerialized] public bool allowDisable = true;
    [NonSerialized] public bool waitForFirstCollision = true;
    [NonSerialized] public int lastUpdateCopletionBarFrameCount = -1;

    private static ShutterPartsConfig? instance;

    /// <summary>The level's structure, found on first use (which initialises it).</summary>
    public static ShutterPartsConfig? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = SceneObject.FindFirstOfType<ShutterPartsConfig>();
                instance?.Init();
            }
            return instance;
        }
    }

    /// <summary>The state of the level's structure; without one struck pieces fall as bodies when no vehicle is fast.</summary>
    internal static ShutterCollisionState StateNow() => Instance?.CurrentState() ?? ShutterCollisionState.enableRigid;

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        allowDisable = true;
        waitForFirstCollision = true;
        firstCollisionTime = 0f;
        EngineLog.Info($"shutter: {sceneShutterParts.Length} pieces");
    }

    protected override void Start()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
        StartRoutine(StartCor());
    }

    private IEnumerator StartCor()
    {
        Init();
        UpdateCopletionBar();
        yield return Wait.Seconds(1f);
        DetectUnsupportedParts(false);
    }

    /// <summary>Vanish-and-brake while the vehicle is faster than <see cref="hardDisableMinSpeed"/>; once it is not, pieces fall for the rest of the level.</summary>
    public ShutterCollisionState CurrentState()
    {
        if (LevelContact.CurrentVehicle?.rigid is not { } body) return ShutterCollisionState.enableRigid;
        if (allowDisable && body.Velocity.Length() > hardDisableMinSpeed)
        {
            var v = body.Velocity;
            body.Velocity = new System.Numerics.Vector3(v.X * 0.9f, v.Y, v.Z * 0.9f);
            EngineLog.Info($"shutter: the vehicle ploughs through at {v.Length().ToString("0.0", CultureInfo.InvariantCulture)}");
            return ShutterCollisionState.disableObject;
        }
        allowDisable = false;
        return ShutterCollisionState.enableRigid;
    }

    public bool HardDisable() => CurrentState() == ShutterCollisionState.disableObject;

    public void ReportFirstCollisionWithPlayerIfNeed()
    {
        if (!waitForFirstCollision) return;
        waitForFirstCollision = false;
        if (firstCollisionTime == 0f) firstCollisionTime = Time.Elapsed;
        EngineLog.Info("shutter: first strike");
        StartRoutine(DetectionCor());
    }

    private IEnumerator DetectionCor()
    {
        yield return Wait.Seconds(0.1f);
        DetectUnsupportedParts(false);
        yield return Wait.Seconds(3f);
        DetectUnsupportedParts(false);
    }

    /// <summary>Every standing piece without a path to the ground breaks loose.</summary>
    public void DetectUnsupportedParts(bool allowActivationConnectedParts)
    {
        EngineLog.Info("shutter: looking for unsupported pieces");
        foreach (var p in sceneShutterParts)
            if (p is { IsDestroyed: false }) p.isSupported = false;
        foreach (var p in sceneShutterParts)
            if (p is { IsDestroyed: false } && !p.IsSupported()) p.ActivateShutterPart(false, allowActivationConnectedParts);
    }

    /// <summary>The standing share of the structure; a structure without pieces counts as standing whole.</summary>
    public float GetCompletionFactor()
    {
        if (sceneShutterParts.Length == 0) return 1f;
        int standing = sceneShutterParts.Count(p => p is { IsDestroyed: false } && !p.IsActivated());
        return standing / (float)sceneShutterParts.Length;
    }

    /// <summary>The bar filled with the standing share, its label the destroyed share ("25 %"); at most once a frame.</summary>
    public void UpdateCopletionBar()
    {
        if (lastUpdateCopletionBarFrameCount == Time.FrameCount) return;
        lastUpdateCopletionBarFrameCount = Time.FrameCount;
        completionBar ??= SceneObject.Find(CompletionBarName)?.GetComponent<Image>();
        if (completionBar is null) return;
        completionText ??= completionBar.GetComponentInChildren<Text>();
        float f = GetCompletionFactor();
        completionBar.FillAmount = f;
        if (completionText is not null)
            completionText.Value = ((int)Math.Round((1f - f) * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
