using System.Collections;
using System.Globalization;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta.Rewards;

/// <summary>
/// The popup that opens a full mystery box: the first box that finds a vehicle waiting for its timed unlock gives that
/// vehicle (once in the life of the stored settings); every other box pays coins, 3 to 4.5 times the dearest next
/// upgrade. The reward is paid once, by the popup's button.
/// </summary>
public sealed class MysteryBoxPanel : SceneSingleton<MysteryBoxPanel>
{
    public const string UnlockedSkinsKey = "MysteryUnlockedSkinsCount";

    /// <summary>The popup is on screen.</summary>
    public static bool IsShowed { get; private set; }

    /// <summary>The popup was shown; true for a coins reward.</summary>
    public static event Action<bool>? OnShowEvent;

    /// <summary>The reward was claimed and the popup closed; true for a coins reward.</summary>
    public static event Action<bool>? OnCloseEvent;

    static MysteryBoxPanel() => Runtime.WorldReset += () =>
    {
        instance = null;
        IsShowed = false;
        OnShowEvent = OnCloseEvent = null;
    };

    public SceneObject? inputBlocker;
    public GuiRectAnim?[] popupRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiImageAnim?[] popupImageAnims = Array.Empty<GuiImageAnim?>();
    public SceneObject?[] rewardsContent = Array.Empty<SceneObject?>();
    public SceneObject?[] coinsContent = Array.Empty<SceneObject?>();
    public Image? rewardImage;
    public Text? rewardCoinsText;
    public SceneObject?[] chunksObjects = Array.Empty<SceneObject?>();
    public Text? chunkIndexText;

    [NonSerialized] public int coinsRewardValue;
    [NonSerialized] public bool inited;
    /// <summary>The reward of the shown popup is chosen; until then its button waits.</summary>
    [NonSerialized] public bool prepared;

    protected override void OnDestroy()
    {
        if (instance == this) IsShowed = false;
    }

    private void Init()
    {
        if (inited) return;
        inited = true;
        foreach (var a in popupRectAnims) a?.HideImmediately();
        foreach (var a in popupImageAnims) a?.HideImmediately();
    }

    /// <summary>Coins of a box: u x p rounded half to even, u uniform in [3, 4.5], p the dearest next upgrade.</summary>
    public static int CoinsFor(float u, int maxUpgradePrice) => (int)Math.Clamp(Math.Round((double)u * maxUpgradePrice), 0, int.MaxValue);

    public void ShowPanel()
    {
        if (IsShowed) return;
        Init();
        IsShowed = true;
        prepared = false;
        inputBlocker?.SetActive(true);
        StartRoutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        var game = GameManager.Instance;
        while (game is { IsInited: false, IsDestroyed: false }) yield return null;
        var cars = NewCarCounterManager.Instance;
        while (cars is { IsInitialized: false, IsDestroyed: false }) yield return null;

        int needed = MysteryBox.Instance?.chunksPerVideoCount ?? 3;
        if (chunkIndexText is not null) chunkIndexText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", needed, needed);
        for (int i = 0; i < chunksObjects.Length; i++) chunksObjects[i]?.SetActive(i < needed);

        bool vehicle = cars is not null && (cars.AnyCarIsWaitingForUnlock || cars.NextCarIsWaitingForUnlock) &&
            StoredSettings.GetInt(UnlockedSkinsKey, 0) == 0;
        if (vehicle)
        {
            StoredSettings.SetInt(UnlockedSkinsKey, StoredSettings.GetInt(UnlockedSkinsKey, 0) + 1);
            coinsRewardValue = 0;
            if (cars!.NextCarIsWaitingForUnlock)
            {
                if (rewardImage is not null) rewardImage.Sprite = cars.NextWaitingCarSprite;
                cars.UnlockCarAfterWaiting(true, true);
            }
            else
            {
                if (rewardImage is not null) rewardImage.Sprite = cars.CurrentWaitingCarSprite;
                cars.UnlockFirstWaitingCar(true);
            }
        }
        else
        {
            int p = CarParameterManager.Instance?.GetCurrentMaxUpgradePrice() ?? 0;
            coinsRewardValue = CoinsFor(RewardRandom.Range(3f, 4.5f), p);
            if (rewardCoinsText is not null) rewardCoinsText.Value = coinsRewardValue.ToString("N0", CultureInfo.CurrentCulture);
        }
        foreach (var o in rewardsContent) o?.SetActive(vehicle);
        foreach (var o in coinsContent) o?.SetActive(!vehicle);
        foreach (var a in popupRectAnims) a?.Show();
        foreach (var a in popupImageAnims) a?.Show();
        prepared = true;
        OnShowEvent?.Invoke(coinsRewardValue > 0);
    }

    /// <summary>The popup's button: pays the coins (once), closes the popup.</summary>
    public void ClaimRewardAndClose()
    {
        if (!IsShowed || !prepared) return;
        prepared = false;
        inputBlocker?.SetActive(false);
        int coins = coinsRewardValue;
        coinsRewardValue = 0;
        if (coins > 0) CoinsManager.Instance?.AddCoins(coins, true, true);
        foreach (var a in popupRectAnims) a?.Hide();
        foreach (var a in popupImageAnims) a?.Hide();
        IsShowed = false;
        OnCloseEvent?.Invoke(coins > 0);
    }
}
