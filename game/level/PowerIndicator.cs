using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Level;

/// <summary>
/// The launch power gauge of the play menu: a needle swings until the run starts, and where it stopped is the published
/// launch power, a factor from 0.1 to 1 the launching code multiplies in. A stop in the sweet spot pays a coin bonus.
/// </summary>
public sealed class PowerIndicator : Component, IContentCheck
{
    /// <summary>The launch power, 0.1 to 1; full power until a gauge sets it.</summary>
    public static float power = 1f;

    static PowerIndicator() => Runtime.WorldReset += () => power = 1f;

    public float minPower = 0.5f;
    public float maxPower = 1.02f;
    [NonSerialized] public float currentAngle;
    public Transform? indicator;
    public bool powerFromCurve;
    public AnimationCurve powerCurve = new();
    public AnimationCurve angleCurve = new();
    public float speed = 1f;
    [NonSerialized] public float t;
    [NonSerialized] public bool gameplayStarted;
    public Text? powetTxt;
    [NonSerialized] public GuiRectAnim? rectAnim;
    [NonSerialized] public int perfectHitCoins = 100;
    public GuiRectAnim? perfectHitRewardAnim;
    [NonSerialized] public Text? perfectHitRewardAnimTxt;
    public bool changePosition;
    public AnimationCurve positionNormalizeCurve = new();
    public Vector3 minPos, maxPos;
    [NonSerialized] public Vector3 currPosition;
    /// <summary>How the curves go on past their last key: the swing repeats by default.</summary>
    public WrapMode swingWrapMode = WrapMode.Loop;

    /// <summary>Raised with the coins a perfect stop pays, as it pays them.</summary>
    public static event Action<int>? PerfectHitPaid;

    private GameManager? _game;
    private BoardManager? _boards;

    public string? ContentProblem() =>
        !powerFromCurve && angleCurve.Evaluate(1f) == 0f
            ? "angleCurve at 1 is the needle's full deflection and must not be 0"
            : null;

    protected override void Start()
    {
        foreach (var curve in new[] { angleCurve, powerCurve, positionNormalizeCurve }) curve.PreWrapMode = curve.PostWrapMode = swingWrapMode;
        int m = CarParameterManager.Instance?.GetCurrentMaxUpgradePrice() ?? 0;
        perfectHitCoins = Math.Max(100, m / 40 * 10);
        rectAnim = GetComponent<GuiRectAnim>();
        if (perfectHitRewardAnim is not null)
        {
            perfectHitRewardAnimTxt = perfectHitRewardAnim.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            if (perfectHitRewardAnimTxt is not null) WriteText(perfectHitRewardAnimTxt, "+" + perfectHitCoins.ToString(CultureInfo.InvariantCulture));
            perfectHitRewardAnim.HideImmediately();
        }
        if (DebugController.GetDebugValue(DebugValueType.HUD_ENABLED))
        {
            _game = GameManager.Instance;
            if (_game is not null) _game.OnGameplayStart += HandleOnGameplayStart;
            _boards = BoardManager.Instance;
            if (_boards is not null) _boards.OnBoardShow += HandleBoardShow;
            rectAnim?.Show();
        }
        else
        {
            rectAnim?.HideImmediately();
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (gameplayStarted) return;
        t += Time.DeltaTime * speed;
        currentAngle = angleCurve.Evaluate(t);
        if (indicator is not null)
        {
            if (changePosition)
            {
                currPosition = minPos + (maxPos - minPos) * Mathf.Clamp01(positionNormalizeCurve.Evaluate(t));
                indicator.LocalPosition = currPosition;
            }
            else indicator.Rotation = Quat.Euler(0f, 0f, currentAngle);
        }
        if (powetTxt is not null)
        {
            CalculatePower();
            WriteText(powetTxt, (10 * (int)Math.Round(power * 10f)).ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    /// <summary>
    /// The power of the needle now: 1 at the centre of the swing falling to <see cref="minPower"/> at full deflection
    /// (angleCurve at 1); a curve with no deflection gives the least power rather than a division by zero.
    /// </summary>
    public void CalculatePower()
    {
        float d;
        if (powerFromCurve) d = powerCurve.Evaluate(t);
        else
        {
            float a = angleCurve.Evaluate(t), b = MathF.Abs(angleCurve.Evaluate(1f));
            d = b > 0f ? MathF.Abs((b - MathF.Abs(a)) / b) : 0f;
        }
        if (!float.IsFinite(d)) d = 0f;
        power = Math.Clamp(minPower + (maxPower - minPower) * Mathf.Clamp01(d), 0.1f, 1f);
    }

    public void HandleOnGameplayStart()
    {
        gameplayStarted = true;
        CalculatePower();
        if (powetTxt is not null) WriteText(powetTxt, ((int)Math.Round(power * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
        if (power == 1f)
        {
            perfectHitRewardAnim?.Show();
            CoinsManager.Instance?.AddCoins(perfectHitCoins, false, true);
            PerfectHitPaid?.Invoke(perfectHitCoins);
        }
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.gamePlay) StartRoutine(DisableIndicator(), nameof(DisableIndicator));
        else if (board == BoardManager.Board.playMenu) rectAnim?.Show();
        else rectAnim?.Hide();
    }

    public IEnumerator DisableIndicator()
    {
        yield return new WaitRealSeconds(1.2f);
        rectAnim?.Hide();
        yield return new WaitRealSeconds(0.5f);
        perfectHitRewardAnim?.Hide();
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleOnGameplayStart;
        if (_boards is { IsDestroyed: false }) _boards.OnBoardShow -= HandleBoardShow;
    }

    private static void WriteText(Text text, string value)
    {
        if (text is Label label)
        {
            label.UseNonLocalizedTextInput = true;
            label.SetTextDirectly(value);
        }
        else text.Value = value;
    }
}
