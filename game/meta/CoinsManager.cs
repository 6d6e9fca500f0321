using System.Globalization;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The player's coin wallet, as far as purchases use it: the live balance read from stored settings, the test whether
/// it can pay, spending, and the change event. Rewards, counters' animations and the air coins come with the wallet's
/// own work; until a scene carries the wallet, nothing can be bought.
/// </summary>
public sealed class CoinsManager : Component
{
    public delegate void CoinsChangedDelegate(uint oldValue, uint newValue);

    private static CoinsManager? instance;

    /// <summary>Raised after every change of the balance with the old and the new live balance.</summary>
    public static event CoinsChangedDelegate? CoinsChangedEvent;

    public Text?[] coinsTxts = Array.Empty<Text?>();
    public AnimatedObject? dontEnoughCoinsAnim;
    [NonSerialized] public uint coinValueFast;
    [NonSerialized] public uint oldValue;
    private uint _cv;
    private bool _isCoinValueReady;
    private bool awaked;

    static CoinsManager() => Runtime.WorldReset += () => { instance = null; CoinsChangedEvent = null; };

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

    private static string Key => ExtremeModeController.IsExtreme ? "coinsValueStringE" : "coinsValueString";

    protected override void Wake() => WakeUp();

    private void WakeUp()
    {
        if (awaked) return;
        awaked = true;
        ReadCoinValue();
        oldValue = 0;
        coinValueFast = _cv;
        ShowBalance();
        CoinsChangedEvent?.Invoke(0, coinValueFast);
    }

    private void ReadCoinValue()
    {
        if (_isCoinValueReady) return;
        _isCoinValueReady = true;
        string legacy = ExtremeModeController.IsExtreme ? "coinsValueE" : "coinsValue";
        if (StoredSettings.HasKey(Key))
        {
            _cv = uint.TryParse(StoredSettings.GetString(Key, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0u;
            return;
        }
        int old = StoredSettings.GetInt(legacy, 0);
        _cv = unchecked((uint)old);
        if (old < 0) StoredSettings.SetString(Key, _cv.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The balance as stored.</summary>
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

    /// <summary>Whether the live balance is at least <paramref name="val"/>; when not, optionally plays the not-enough animation.</summary>
    public bool HasCoins(int val, bool showAnimIfFalse, bool openShopStore)
    {
        if ((long)coinValueFast >= val) return true;
        if (showAnimIfFalse) PlayDontEnoughCoinsAnim();
        return false;
    }

    public void PlayDontEnoughCoinsAnim() => dontEnoughCoinsAnim?.Enable();

    /// <summary>The in-run air-coins counter; without it the air coins are not shown.</summary>
    public Text? airCoinsTxt;
    public AnimatedObject? airCoinsInAnim;
    public string airCoinsFormat = "+{0}";
    [NonSerialized] public bool airCoinsShowed;

    /// <summary>Air coins counted in this run (a display only: the run's coins reach the result page separately).</summary>
    public int AirCoinsValue { get; private set; }

    /// <summary>Slides the air-coins counter in, once per run.</summary>
    public void ShowAirCoins()
    {
        if (airCoinsTxt is null || airCoinsShowed) return;
        airCoinsShowed = true;
        airCoinsInAnim?.Enable(false);
    }

    public void AddAirCoins(int coins)
    {
        if (airCoinsTxt is null) return;
        ShowAirCoins();
        AirCoinsValue += coins;
        airCoinsTxt.Value = string.Format(CultureInfo.CurrentCulture, airCoinsFormat, AirCoinsValue.ToString("N0", CultureInfo.CurrentCulture));
    }

    public void SpendCoins(int val)
    {
        if (val < 0) return;
        SpendCoins((uint)val);
    }

    /// <summary>Spends coins (clamping at 0), stores the balance and raises the change event.</summary>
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
        CoinValue = coinValueFast;
        CoinsChangedEvent?.Invoke(oldValue, coinValueFast);
    }

    private void ShowBalance()
    {
        string text = ((long)coinValueFast).ToString("N0", CultureInfo.CurrentCulture);
        foreach (var t in coinsTxts)
            if (t is not null) t.Value = text;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
