using Game.Meta.Rewards;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The player's coin wallet: one unsigned balance kept in stored settings, shown in every coin counter, raised by
/// rewards and lowered by purchases, and the run-only air-coins counter of the 2D vehicle. The live balance changes
/// with every add and spend; the stored copy follows it whenever the balance is saved.
/// </summary>
public sealed class CoinsManager : Component, IContentCheck
{
    public delegate void CoinsChangedDelegate(uint oldValue, uint newValue);

    public const string CoinsKey = "coinsValueString";
    public const string LegacyCoinsKey = "coinsValue";
    private const float PopSpeed = 6f;
    private const string PopRoutine = "CoinsPop";

    private static CoinsManager? instance;

    /// <summary>Raised after every change of the balance with the old and the new live balance.</summary>
    public static event CoinsChangedDelegate? CoinsChangedEvent;

    /// <summary>Cleared once a purchase that could not be paid has opened the coins store; lasts for the process.</summary>
    public static bool allowToOpenCoinsStore = true;

    public Text?[] coinsTxts = Array.Empty<Text?>();
    /// <summary>The slide panel of each counter: entry i belongs to text i.</summary>
    public GuiRectAnim?[] coinsTxtsAnims = Array.Empty<GuiRectAnim?>();
    public AnimatedObject? dontEnoughCoinsAnim;
    public HitPointAnim? spendCoinsAnim;
    public HitPointAnim? addCoinsAnim;
    public Text? airCoinsTxt;
    public AnimatedObject? airCoinsInAnim;
    public AnimatedObject? airCoinsAddAnim;
    public string airCoinsFormat = "+{0}";

    [NonSerialized] public uint coinValueFast;
    [NonSerialized] public uint oldValue;
    [NonSerialized] public bool useAirCoins;
    [NonSerialized] public bool airCoinsShowed;
    private uint _cv;
    private bool _isCoinValueReady;
    private bool awaked;
    private readonly Vector3 s0 = Vector3.One, s1 = new(1.25f, 1.25f, 1.25f);

    static CoinsManager() => Runtime.WorldReset += () =>
    {
        instance = null;
        CoinsChangedEvent = null;
        allowToOpenCoinsStore = true;
    };

    /// <summary>The scene's wallet; the first lookup runs its wake-up at once.</summary>
    public static CoinsManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = SceneObject.FindFirstOfType<CoinsManager>();
                instance?.WakeUp();
            }
            return instance;
        }
    }

    /// <summary>Air coins counted in this run (a display only; never part of the balance).</summary>
    public int AirCoinsValue { get; private set; }

    private static string Key => ExtremeModeController.IsExtreme ? CoinsKey + "E" : CoinsKey;
    private static string LegacyKey => ExtremeModeController.IsExtreme ? LegacyCoinsKey + "E" : LegacyCoinsKey;

    public string? ContentProblem() =>
        coinsTxtsAnims.Length > coinsTxts.Length ? $"coinsTxtsAnims has {coinsTxtsAnims.Length} panels for {coinsTxts.Length} coin texts" : null;

    protected override void Wake() => WakeUp();

    private void WakeUp()
    {
        if (awaked) return;
        awaked = true;
        instance ??= this;
        useAirCoins = airCoinsTxt is not null;
        if (useAirCoins) ShowAirCoinsText();
        ReadCoinValue();
        AddCoins(_cv, true, true);
        if (DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) && _cv <= 999_999) AddCoins(10_000_000u, true, true);
    }

    protected override void OnDestroy()
    {
        StopRoutine(PopRoutine);
        if (instance == this) instance = null;
    }

    // an add without save (the power gauge's bonus) must not be lost when the player leaves the app mid-run
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && awaked) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (awaked) Save();
    }

    /// <summary>Reads the stored balance once: the text key, else the legacy signed key (a negative one is its bit pattern, stored at once as text).</summary>
    public void ReadCoinValue()
    {
        if (_isCoinValueReady) return;
        _isCoinValueReady = true;
        if (StoredSettings.HasKey(Key))
        {
            _cv = uint.TryParse(StoredSettings.GetString(Key, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0u;
            return;
        }
        int legacy = StoredSettings.GetInt(LegacyKey, 0);
        _cv = unchecked((uint)legacy);
        if (legacy < 0) StoredSettings.SetString(Key, _cv.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The balance as stored (the live balance differs only while an add without save is pending).</summary>
    public uint CoinValue
    {
        get
        {
            ReadCoinValue();
            return _cv;
        }
        set
        {
            ReadCoinValue();
            if (value == _cv) return;
            _cv = value;
            StoredSettings.SetString(Key, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Whether the coins store may open for a price that cannot be paid.</summary>
    public bool AllowToOpenCoinsStore
    {
        get => !QVPluginsBinding.isInReview && (GameManager.Instance?.AttemptsCounter ?? 0) >= 3 && allowToOpenCoinsStore;
        set => allowToOpenCoinsStore = value;
    }

    public void AddCoins(int val, bool forceSave, bool withAnim)
    {
        if (val < 0) return;
        AddCoins((uint)val, forceSave, withAnim);
    }

    /// <summary>Adds coins to the live balance, saturating at the unsigned maximum; optionally pops the shown counters and saves.</summary>
    public void AddCoins(uint val, bool forceSave, bool withAnim)
    {
        oldValue = coinValueFast;
        coinValueFast = (uint)Math.Min((ulong)coinValueFast + val, uint.MaxValue);
        ShowBalance();
        if (withAnim)
            for (int i = 0; i < coinsTxtsAnims.Length && i < coinsTxts.Length; i++)
            {
                if (coinsTxtsAnims[i] is not { show: true } || coinsTxts[i] is not { } text) continue;
                StopRoutine(PopRoutine);
                StartRoutine(Pop(text.Transform), PopRoutine);
            }
        if (forceSave) Save();
        CoinsChangedEvent?.Invoke(oldValue, coinValueFast);
    }

    private IEnumerator Pop(Transform text)
    {
        float factor = 0f;
        while (factor < 1f)
        {
            text.LocalScale = Vector3.Lerp(s1, s0, factor);
            yield return null;
            factor += Time.DeltaTime * PopSpeed;
        }
        text.LocalScale = s0;
    }

    public void SpendCoins(int val)
    {
        if (val < 0) return;
        SpendCoins((uint)val);
    }

    /// <summary>Spends coins (clamping at 0 with a console error), saves, shows "-N" at the first shown counter and raises the change event.</summary>
    public void SpendCoins(uint val)
    {
        oldValue = coinValueFast;
        if (val > coinValueFast)
        {
            coinValueFast = 0;
            EngineLog.Error("COINS VALUE ABOVE MIN! SET 0!");
        }
        else coinValueFast -= val;
        ShowBalance();
        Save();
        if (spendCoinsAnim is not null)
        {
            var at = FirstShownCounterPosition();
            spendCoinsAnim.Show(at.X, at.Y, "-" + val.ToString(CultureInfo.InvariantCulture), true, true);
        }
        CoinsChangedEvent?.Invoke(oldValue, coinValueFast);
    }

    private Vector2 FirstShownCounterPosition()
    {
        foreach (var text in coinsTxts)
        {
            if (text is null) continue;
            if (text.GetComponentInParent<GuiRectAnim>(includeInactive: true) is { show: true })
                return new Vector2(text.Transform.Position.X, text.Transform.Position.Y);
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// Whether the live balance pays <paramref name="val"/> (a negative value always does); when not, optionally the
    /// not-enough animation and the coins store.
    /// </summary>
    public bool HasCoins(int val, bool showAnimIfFalse, bool openShopStore)
    {
        if ((long)coinValueFast >= val) return true;
        if (showAnimIfFalse) PlayDontEnoughCoinsAnim();
        if (openShopStore && CoinsStorePanel.Instance is { } store)
        {
            store.ShowStore(showAnimIfFalse);
            allowToOpenCoinsStore = false;
        }
        return false;
    }

    public void PlayDontEnoughCoinsAnim() => dontEnoughCoinsAnim?.Enable();

    /// <summary>Stores the live balance.</summary>
    public void Save() => CoinValue = coinValueFast;

    /// <summary>Marketing builds: doubles the balance (left alone above the largest signed value).</summary>
    public void DoubleCoins()
    {
        if (!DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD)) return;
        if (coinValueFast > int.MaxValue) return;
        AddCoins((int)coinValueFast, true, true);
    }

    /// <summary>Forgets what was read and reads the balance of the current mode again.</summary>
    public void RefreshCounter()
    {
        _cv = coinValueFast = oldValue = 0;
        _isCoinValueReady = false;
        awaked = false;
        WakeUp();
    }

    private void ShowBalance()
    {
        string text = coinValueFast.ToString("N0", CultureInfo.CurrentCulture);
        foreach (var t in coinsTxts)
            if (t is not null) t.Value = text;
    }

    // ---- air coins ----

    public void ShowAirCoins()
    {
        if (!useAirCoins || airCoinsShowed) return;
        airCoinsShowed = true;
        airCoinsInAnim?.Enable(false);
    }

    public void HideAirCoins()
    {
        if (!useAirCoins || !airCoinsShowed) return;
        airCoinsShowed = false;
        airCoinsInAnim?.Enable(true);
    }

    public void AddAirCoins(int coins)
    {
        if (!useAirCoins) return;
        ShowAirCoins();
        airCoinsAddAnim?.Enable();
        AirCoinsValue += coins;
        ShowAirCoinsText();
        if ((GameManager.Instance?.AttemptsCounter ?? 0) > 1 && DebugController.GetDebugValue(DebugValueType.HUD_ENABLED))
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoinShort, 0.6f, 1f, 0f, false);
    }

    private void ShowAirCoinsText()
    {
        if (airCoinsTxt is not null)
            airCoinsTxt.Value = string.Format(CultureInfo.CurrentCulture, airCoinsFormat, AirCoinsValue.ToString("N0", CultureInfo.CurrentCulture));
    }
}
