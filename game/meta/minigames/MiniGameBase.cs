using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Effects;
using Platform.Render;

namespace Game.Meta.MiniGames;

/// <summary>
/// The base of every touch mini-game: the tool follows the finger over the patient, the targets fill while the tool
/// works on them, and every target must be finished before the patience runs out. The mini-game shows itself with
/// its own camera when its scene starts, waits on the pre-game board for the player's tool, and hands its result
/// to <see cref="MiniGameManager"/>.
/// </summary>
public class MiniGameBase : Component
{
    public const string EndCoinMultiplierKey = "_GAME_END_COIN_MULTIPLIER";

    /// <summary>The running mini-game; set when it starts.</summary>
    public static MiniGameBase? Instance;
    /// <summary>Mean target progress at the moment of the win or the loss.</summary>
    public static float MiniGameProgress;
    /// <summary>Progress shown by the tool's animation.</summary>
    public static float Progress;
    /// <summary>Coins earned so far; 50 at the start of a mini-game.</summary>
    public static float collectedReward;
    /// <summary>Coins earned since the last floating label.</summary>
    public static float tmpCollectedReward;

    static MiniGameBase() => Runtime.WorldReset += () =>
    {
        Instance = null;
        MiniGameProgress = Progress = collectedReward = tmpCollectedReward = 0f;
    };

    public EventList OnShownMGEvent = new();
    public EventList OnStartMGEvent = new();
    public EventList OnWinMGEvent = new();
    public EventList OnLoseMGEvent = new();
    public EventList OnDoneEvent = new();
    public EventList OnMiniGameEnabledEvent = new();
    public EventList OnMiniGameDisabledEvent = new();

    public SceneObject? tool;
    public Vector3 fingerOffset = new(0f, 5f, 0f);
    public List<DoctorMiniGameTarget> allMiniGameTargets = new();
    public AnimationCurve radiusCurve = AnimationCurve.Constant(0f, 10f, 1f);
    public AnimationCurve patienceCurve = AnimationCurve.Constant(0f, 10f, 4f);
    public AnimationCurve actionTime = AnimationCurve.Constant(0f, 10f, 0.1f);
    public float currRadius = 1f;
    public float currPatienceTime = 4f;
    public float currActionTime = 0.1f;
    [NonSerialized] public bool isWin, isLose, isEndGame, isDuring, miniGameStarded;
    public SpriteRenderer? toolProgressBar;
    public Camera? camera;
    public float endMiniGameWinDelay = 0.15f;
    [NonSerialized] public bool allowTimeFlow;
    [NonSerialized] public Vector3 pointerPosition;
    [NonSerialized] public float time;
    public Transform? cursorDepth;
    [NonSerialized] public float totalReward, deltaReward;
    public float inputDelay = 0.1f;
    [NonSerialized] public float tmpProgress;

    /// <summary>The ring's unfilled arc in degrees (360 = empty), as the ring's material float "_Arc2" holds it.</summary>
    public float RingArc { get; private set; } = 360f;

    private Material? _ringMaterial;

    protected override void OnEnable() => OnMiniGameEnabledEvent.Invoke();
    protected override void OnDisable() => OnMiniGameDisabledEvent.Invoke();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected sealed override void Start() => StartStep();
    protected sealed override void Update() => UpdateStep();

    /// <summary>Run when the component starts: registers as the running mini-game, shows it and asks for the tool.</summary>
    protected virtual void StartStep()
    {
        Instance = this;
        SetRing(360f);
        Progress = 0f;
        ShowMiniGame();
        OnShownMGEvent.Invoke();
        PreGameplayBoard.Instance?.StartPreGameplay();
    }

    /// <summary>Run each frame.</summary>
    protected virtual void UpdateStep() => BaseUpdate();

    public virtual bool IsDuring => isDuring;

    public virtual void ShowMiniGame()
    {
        SceneObject.SetActive(true);
        SwapCameras(true);
    }

    /// <summary>Prepares the rewards and the difficulty, then play begins; the patience clock waits for the first contact.</summary>
    public virtual void StartMiniGame()
    {
        int price = CarParameterManager.Instance?.GetAverageUpgradePrice() ?? 0;
        float m = RemoteValue.GetParameter(EndCoinMultiplierKey, 1f);
        float r = Rng.Range(1.5f, 2f);
        totalReward = MathF.Truncate(m * price * r);
        if (!float.IsFinite(totalReward)) totalReward = 0f;
        int count = allMiniGameTargets.Count;
        // a mini-game without targets pays only its starting coins and is won at its first frame
        if (count == 0) EngineLog.Error($"MiniGameBase '{SceneObject.Path}': the mini-game has no targets");
        deltaReward = count > 0 ? totalReward / count : 0f;
        collectedReward = 50f;
        tmpCollectedReward = 0f;
        SetRing(360f);

        float level = CarParameterManager.Instance?.AvgUpgradesLvl ?? 0f;
        currPatienceTime = patienceCurve.Evaluate(level) * PowerIndicator.power;
        currActionTime = actionTime.Evaluate(level);
        currRadius = radiusCurve.Evaluate(level);

        SwapCameras(true);
        isDuring = true;
        miniGameStarded = true;
        OnStartMGEvent.Invoke();
        inputDelay = 0.05f;
    }

    /// <summary>The base per-frame step: progress, the tool after the finger, the win and the patience.</summary>
    protected void BaseUpdate()
    {
        if (!miniGameStarded || isEndGame) return;
        MiniGameManager.Instance?.SetTotalProgressBar(CalculateProgress(allMiniGameTargets));

        inputDelay -= Time.DeltaTime;
        if ((Input.GetPointer(0) || Input.AnyKey) && inputDelay < 0f) FollowFinger();

        if (AllTargetsDone())
        {
            allowTimeFlow = false;
            MiniGameWin();
        }

        if (allowTimeFlow) time += Time.DeltaTime;
        float patience = currPatienceTime > 0f ? Mathf.Clamp01(1f - time / currPatienceTime) : 0f;
        MiniGameManager.Instance?.SetPatienceBar(patience);
        if (patience <= 0f) MiniGameLose();
    }

    private void FollowFinger()
    {
        var cam = camera;
        if (cam is null || tool is null) return;
        float depthZ = (cursorDepth ?? tool.Transform).Position.Z;
        float depth = depthZ - cam.Transform.Position.Z;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, depth));
        pointerPosition = world + fingerOffset;
        tool.Transform.Position = new Vector3(1.5f * pointerPosition.X, pointerPosition.Y, pointerPosition.Z);
    }

    private bool AllTargetsDone()
    {
        foreach (var t in allMiniGameTargets)
            if (!t.done) return false;
        return true;
    }

    public virtual void MiniGameWin()
    {
        if (isWin || isLose) return;
        MiniGameProgress = CalculateProgress(allMiniGameTargets);
        isWin = true;
        OnWinMGEvent.Invoke();
        StartRoutine(Finish(), "Finish");
    }

    public virtual void MiniGameLose()
    {
        if (isWin || isLose) return;
        MiniGameProgress = CalculateProgress(allMiniGameTargets);
        isWin = false;
        isLose = true;
        OnLoseMGEvent.Invoke();
        StartRoutine(Finish(), "Finish");
    }

    private IEnumerator Finish()
    {
        isEndGame = true;
        yield return Wait.Seconds(endMiniGameWinDelay);
        if (isWin) Vibration.PlayMediumVibe(false);
        else RagdollAudio.Ins?.PlayLoseMiniGame();
        MiniGameManager.Instance?.MiniGameFinished(isWin);
        tool?.SetActive(false);
        SetRing(360f);
        isDuring = false;
    }

    /// <summary>One target finished at a world position: its share of the coins, shown as a floating label.</summary>
    public virtual void ElementDone(Vector3 pos)
    {
        collectedReward += deltaReward;
        tmpCollectedReward += deltaReward;
        if (camera is not null) MiniGameManager.Instance?.ShowCoin(camera.WorldToViewportPoint(pos));
    }

    /// <summary>Mean progress of the targets; a list without targets counts as complete.</summary>
    public static float CalculateProgress(IReadOnlyList<DoctorMiniGameTarget> list)
    {
        if (list.Count == 0) return 1f;
        float sum = 0f;
        foreach (var t in list) sum += t.progress;
        return sum / list.Count;
    }

    /// <summary>Slows the game down after <paramref name="delay"/> real seconds and holds it for <paramref name="duration"/>.</summary>
    public void SlowMotion(float delay, float duration) => StartRoutine(SlowMotionCor(delay, duration));

    private static IEnumerator SlowMotionCor(float delay, float duration)
    {
        yield return Wait.RealSeconds(delay);
        yield return null;
        while (Time.TimeScale > 0.05f)
        {
            Time.TimeScale = Math.Clamp(Time.TimeScale - 60f * Time.UnscaledDeltaTime, 0.05f, 1f);
            yield return null;
        }
        yield return Wait.RealSeconds(duration);
        while (Time.TimeScale < 1f)
        {
            Time.TimeScale = Math.Clamp(Time.TimeScale + 15f * Time.UnscaledDeltaTime, 0.2f, 1f);
            yield return null;
        }
        Time.TimeScale = 1f;
    }

    /// <summary>The ring around the tool: <paramref name="arc"/> degrees left unfilled; the ring shows as it fills.</summary>
    protected void SetRing(float arc)
    {
        RingArc = arc;
        if (toolProgressBar is null) return;
        _ringMaterial ??= toolProgressBar.SharedMaterial = new Material(toolProgressBar.SharedMaterial ?? new Material());
        _ringMaterial.SetFloat("_Arc2", arc);
        toolProgressBar.Alpha = 1f - arc / 360f;
    }

    /// <summary>The ring at a world position, keeping its own depth.</summary>
    protected void MoveRing(Vector3 to)
    {
        if (toolProgressBar is null) return;
        var ring = toolProgressBar.Transform;
        ring.Position = new Vector3(to.X, to.Y, ring.Position.Z);
    }

    protected void SwapCameras(bool own)
    {
        if (camera is not null) camera.Enabled = own;
        if (CameraMove.Instance?.Cam is { } gameplay && gameplay != camera) gameplay.Enabled = !own;
    }

    /// <summary>The distance of two points in the screen plane (their depths left out).</summary>
    public static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}
