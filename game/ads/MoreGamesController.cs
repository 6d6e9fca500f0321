using System.Collections;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;

namespace Game.Ads;

/// <summary>
/// The more-games offer: the ordered sibling titles that may be promoted to this player (a remote order replaces the
/// editor one; unavailable titles, this title and titles the vehicle roster promotes are left out), a coin reward
/// the first time the player stays on a title's page, and a reward for one rewarded video per scene.
/// </summary>
public sealed class MoreGamesController : SceneSingleton<MoreGamesController>
{
    public const string CrossPromoDataFormat = CoinsStorePanel.CrossPromoDataFormat;

    /// <summary>Raised with the first title not yet paid (or none) and the reward, once the list is ready.</summary>
    public static event Action<DisplayAppCrossPromoInfo?, int>? CrossPromoInitedEvent;

    /// <summary>The remote order, parsed once per process.</summary>
    public static readonly List<DisplayAppEnumType> remoteCrossPromoOrder = new();

    static MoreGamesController() => Runtime.WorldReset += () =>
    {
        CrossPromoInitedEvent = null;
        remoteCrossPromoOrder.Clear();
    };

    public int rewardVideoMinValue = 500;
    public string EDITOR_remoteCrossPromoOrder = "";
    public int crossPromoRewardMinValue = 500;
    public int maxCrossPromoOnScreen = 2;
    public List<DisplayAppEnumType> crossPromoOrder = new();

    [NonSerialized] public bool rewardVideoWasUsed;
    [NonSerialized] public int rewardVideoValue = -1;
    [NonSerialized] public int crossPromoRewardValue = -1;
    [NonSerialized] public DisplayAppEnumType openingAppType = DisplayAppEnumType.NONE;
    [NonSerialized] public bool openingAppCanAddCoins;
    private Action? rewardVideoSuccesAction, rewardVideoFailAction, crossPromoSuccesAction, crossPromoFailAction;
    private bool subscribed;

    public bool CanShowRewardVideo => rewardVideoValue > 0 && !rewardVideoWasUsed && !QVPluginsBinding.isInReview;
    public int RewardVideoValue => rewardVideoValue;
    public int CrossPromoRewardValue => crossPromoRewardValue;

    public static int RoundRewardValue(int r) => CoinsStorePanel.RoundRewardValue(r);

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        int price = CarParameterManager.Instance?.GetCurrentMaxUpgradePrice() ?? 0;
        rewardVideoValue = CoinsStorePanel.RewardFor(price, rewardVideoMinValue);
        crossPromoRewardValue = CoinsStorePanel.RewardFor(price, crossPromoRewardMinValue);
        yield return null;
        while (!Sdk.GameServices.QVSDK.InitializationComplete) yield return null;
        if (QVPluginsBinding.IsReady) InitCrossPromoButtons();
        else QVPluginsBinding.InitializationEvent += InitCrossPromoButtons;
    }

    protected override void OnDestroy()
    {
        QVPluginsBinding.InitializationEvent -= InitCrossPromoButtons;
        DisplayAppController.AppDisplayedEvent -= UnlockCrossPromo;
        DisplayAppController.AppFailDisplayedEvent -= UnlockCrossPromoFail;
    }

    private void InitCrossPromoButtons()
    {
        QVPluginsBinding.InitializationEvent -= InitCrossPromoButtons;
        if (IsDestroyed) return;
        if (QVPluginsBinding.isInReview || !DisplayAppCrossPromo.IsCrossPromoEnabled)
        {
            CrossPromoInitedEvent?.Invoke(null, -1);
            return;
        }
        if (remoteCrossPromoOrder.Count == 0)
            foreach (var part in RemoteValue.GetSplitParameters(';', DisplayAppController.CROSSPORMO_REMOTE_ORDER, ""))
            {
                if (!Enum.TryParse(part.Trim(), true, out DisplayAppEnumType app) || int.TryParse(part, out _) || !Enum.IsDefined(app))
                {
                    EngineLog.Error("[DRAVO] [MoreGamesController] Cross Promo order: '" + part + "' names no promoted title");
                    continue;
                }
                if (app != DisplayAppEnumType.NONE && !remoteCrossPromoOrder.Contains(app)) remoteCrossPromoOrder.Add(app);
            }
        if (remoteCrossPromoOrder.Count > 0) crossPromoOrder = new List<DisplayAppEnumType>(remoteCrossPromoOrder);
        try
        {
            var self = DisplayAppCrossPromoConfig.CurrentAppSettingsInfo?.AppEnumType ?? DisplayAppEnumType.NONE;
            var cars = NewCarCounterManager.Instance;
            crossPromoOrder = crossPromoOrder.Distinct().Where(app => app != DisplayAppEnumType.NONE && app != self &&
                DisplayAppCrossPromo.IsCrossPromoAvailable(app) && cars?.IsCrossPromoOnList(app) != true).ToList();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            crossPromoOrder.Clear();
            EngineLog.Error("[DRAVO] [MoreGamesController] Cross Promo available: " + e.Message);
        }
        if (crossPromoOrder.Count > 0 && !subscribed)
        {
            subscribed = true;
            DisplayAppController.AppDisplayedEvent += UnlockCrossPromo;
            DisplayAppController.AppFailDisplayedEvent += UnlockCrossPromoFail;
        }
        CrossPromoInitedEvent?.Invoke(GetFirstLockedCrossPromoSettingsInfo(), crossPromoRewardValue);
    }

    public bool IsCrossPromoInQueue(DisplayAppEnumType app) => crossPromoOrder.Contains(app);

    public bool IsCrossPromoUnlocked(DisplayAppEnumType app) =>
        app != DisplayAppEnumType.NONE && crossPromoOrder.Count > 0 && CoinsStorePanel.IsCrossPromoPaid(app);

    public DisplayAppEnumType GetFirstLockedCrossPromoType() =>
        crossPromoOrder.FirstOrDefault(a => !CoinsStorePanel.IsCrossPromoPaid(a), DisplayAppEnumType.NONE);

    public DisplayAppCrossPromoInfo? GetFirstLockedCrossPromoSettingsInfo() =>
        GetFirstLockedCrossPromoType() is var app and not DisplayAppEnumType.NONE ? DisplayAppCrossPromoConfig.GetAppSettingsInfo(app) : null;

    public void OpenCrossPromo(DisplayAppEnumType app, bool canAddCoins, Action? onSuccess, Action? onFail)
    {
        if (app == DisplayAppEnumType.NONE || !crossPromoOrder.Contains(app)) return;
        crossPromoSuccesAction = onSuccess;
        crossPromoFailAction = onFail;
        openingAppType = app;
        openingAppCanAddCoins = canAddCoins;
        DisplayAppController.DisplayAppPage(app, "more_games");
    }

    private void UnlockCrossPromo(DisplayAppEnumType app)
    {
        bool pending = openingAppType != DisplayAppEnumType.NONE;
        openingAppType = DisplayAppEnumType.NONE;
        if (app == DisplayAppEnumType.NONE || !pending || CoinsStorePanel.IsCrossPromoPaid(app))
        {
            openingAppCanAddCoins = false;
            FinishOpen(false);
            return;
        }
        StoredSettings.SetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, CrossPromoDataFormat, (int)app), 1);
        if (openingAppCanAddCoins && crossPromoRewardValue > 0)
        {
            StartRoutine(CoinSoundLater());
            CoinsManager.Instance?.AddCoins(crossPromoRewardValue, true, true);
        }
        openingAppCanAddCoins = false;
        FinishOpen(true);
    }

    private void UnlockCrossPromoFail(DisplayAppEnumType app)
    {
        openingAppType = DisplayAppEnumType.NONE;
        openingAppCanAddCoins = false;
        FinishOpen(false);
    }

    private void FinishOpen(bool success)
    {
        var done = success ? crossPromoSuccesAction : crossPromoFailAction;
        crossPromoSuccesAction = crossPromoFailAction = null;
        done?.Invoke();
    }

    private static IEnumerator CoinSoundLater()
    {
        yield return Wait.Seconds(0.016f);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoin);
    }

    public void TryAddRewardVideoCoins(Action? onSuccess, Action? onFail)
    {
        if (rewardVideoWasUsed) return;
        rewardVideoSuccesAction = onSuccess;
        rewardVideoFailAction = onFail;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.more_games);
    }

    public void RewardVideoCoinsSucces()
    {
        if (!rewardVideoWasUsed)
        {
            rewardVideoWasUsed = true;
            if (rewardVideoValue > 0)
            {
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoin);
                CoinsManager.Instance?.AddCoins(rewardVideoValue, true, true);
            }
        }
        var done = rewardVideoSuccesAction;
        rewardVideoSuccesAction = rewardVideoFailAction = null;
        done?.Invoke();
    }

    public void RewardVideoCoinsFail()
    {
        rewardVideoWasUsed = false;
        var fail = rewardVideoFailAction;
        rewardVideoSuccesAction = rewardVideoFailAction = null;
        fail?.Invoke();
    }
}
