/*
 * Runs the coins store: its opening and closing, a coin reward for a watched video, and a one-time
 * reward for opening each promoted title's page. On start it prices the video from the dearest
 * current upgrade, then waits for the publisher's services before building the title buttons. Both
 * rewards end in CoinsManager and the coin notice, but by different paths: the video through the
 * success and fail methods, a title through the display events and a stored mark. Changes to the
 * offers raise a new count for badges. The current board is remembered on opening so that hiding
 * can return to it.
 */
using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using Sdk.Core.Localization;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta.Rewards;

/// <summary>
/// The coins store (board coinsStore): a rewarded video for coins scaled to the current upgrade prices, offered once per
/// scene, and the publisher's other titles in the order remote configuration gives. Opened from its own button and by
/// the wallet when a price cannot be paid; closes back to the board it covered.
/// </summary>
public sealed class CoinsStorePanel : SceneSingleton<CoinsStorePanel>
{
    public const string CrossPromoOrderKey = "_GAME_CROSSPROMO_ORDER";

    /// <summary>Raised with the number of open offers.</summary>
    public static event Action<int>? NotificationDotChangedEvent;

    /// <summary>The sibling titles in the remote order, parsed once per process.</summary>
    public static readonly List<DisplayAppEnumType> remoteCrossPromoOrder = new();

    /// <summary>
    /// Static state outlives a scene's panel, so a world reset drops the instance, the listeners
    /// and the parsed order together.
    /// </summary>
    static CoinsStorePanel() => Runtime.WorldReset += () =>
    {
        instance = null;
        NotificationDotChangedEvent = null;
        remoteCrossPromoOrder.Clear();
    };

    public float showDelay = 0.5f;
    public SceneObject? blockInputObject;
    public GuiRectAnim?[] guiRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiImageAnim?[] guiImageAnims = Array.Empty<GuiImageAnim?>();
    public AnimatedObject? notifAnim;
    public Text? notifRewardTxt;
    public Transform? notifReparentTrans;
    public Text?[] rewardVideoCapacityTexts = Array.Empty<Text?>();
    public int rewardVideoMinValue = 500;
    public int crossPromoRewardMinValue = 500;
    public int maxCrossPromoOnScreen = 2;
    public List<DisplayAppEnumType> crossPromoOrder = new();

    /// <summary>The template of the sibling-title buttons; hidden when the panel wakes.</summary>
    public ButtonCoinsForCP? crossPromoOriginButton;

    /// <summary>The stored mark of a sibling title whose reward was paid.</summary>
    public const string CrossPromoDataFormat = "cscpunl_{0}";

    /// <summary>The store is open.</summary>
    [NonSerialized] public bool isShowed;
    [NonSerialized] public B boardToBack = B.none;
    /// <summary>
    /// Stays -1 until StartUp computes it, and a value of zero or less keeps the video from being
    /// offered.
    /// </summary>
    [NonSerialized] public int rewardVideoValue = -1;
    [NonSerialized] public bool rewardVideoWasUsed;
    [NonSerialized] public int crossPromoRewardValue = -1;
    [NonSerialized] public List<ButtonCoinsForCP> crossPromoButtons = new();
    [NonSerialized] public DisplayAppEnumType openingAppType = DisplayAppEnumType.NONE;
    private Action? _rewardVideoSuccesAction, _rewardVideoFailAction;
    private Routine? _show;

    public int RewardVideoValue => rewardVideoValue;
    public int CrossPromoRewardValue => crossPromoRewardValue;

    /// <summary>The video is offered: a reward worth paying, not used yet, out of store review.</summary>
    public bool CanShowRewardVideo => rewardVideoValue > 0 && !rewardVideoWasUsed && !QVPluginsBinding.isInReview;

    /// <summary>A reward cut down to whole hundreds, or to whole thousands above 9,999.</summary>
    public static int RoundRewardValue(int r) => r > 9999 ? r - r % 1000 : r - r % 100;

    /// <summary>The store's reward for a dearest next upgrade: 1.5 times it (halves to even), at least the minimum, cut down.</summary>
    public static int RewardFor(int maxUpgradePrice, int minValue) =>
        RoundRewardValue(Math.Max(minValue, (int)Math.Clamp(Math.Round(1.5 * maxUpgradePrice), 0, int.MaxValue)));

    protected override void Wake()
    {
        base.Wake();
        if (notifAnim is not null && notifReparentTrans is not null) notifAnim.Transform.SetParent(notifReparentTrans, false);
        crossPromoOriginButton?.SceneObject.SetActive(false);
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>
    /// Prepares the panel in stages: hide the animated parts, price the video, publish a first
    /// count, then wait for the services that the promoted titles depend on.
    /// </summary>
    private IEnumerator StartUp()
    {
        blockInputObject?.SetActive(false);
        foreach (var a in guiRectAnims) a?.HideImmediately();
        foreach (var a in guiImageAnims) a?.HideImmediately();
        // Without any text to show the amount, the reward stays at -1 and the video is not
        // offered.
        if (rewardVideoCapacityTexts.Length > 0)
        {
            rewardVideoValue = RewardFor(CarParameterManager.Instance?.GetCurrentMaxUpgradePrice() ?? 0, rewardVideoMinValue);
            foreach (var t in rewardVideoCapacityTexts)
                if (t is not null) t.Value = "+" + rewardVideoValue.ToString("N0", CultureInfo.CurrentCulture);
        }
        // The event is not replayed to late subscribers, so waiting a frame lets listeners set up
        // in the meantime receive this first count.
        yield return null;
        RefreshNotificationDot();
        // the promoted titles need the publisher's start-up and its remote order
        while (!Sdk.GameServices.QVSDK.InitializationComplete) yield return null;
        // If the plugins are already ready their event may not come again, so the buttons are
        // built at once; otherwise the handler waits for it.
        if (QVPluginsBinding.IsReady) InitCrossPromoButtons();
        else QVPluginsBinding.InitializationEvent += InitWhenReady;
    }

    /// <summary>
    /// These events belong to other classes and would keep calling a destroyed panel. Removing a
    /// handler that was never added does nothing, so no flags are needed.
    /// </summary>
    protected override void OnDestroy()
    {
        QVPluginsBinding.InitializationEvent -= InitWhenReady;
        DisplayAppController.AppDisplayedEvent -= UnlockCrossPromo;
        DisplayAppController.AppFailDisplayedEvent -= UnlockCrossPromoFail;
    }

    private void InitWhenReady()
    {
        // Unsubscribing first makes this run once, so the buttons are not built twice.
        QVPluginsBinding.InitializationEvent -= InitWhenReady;
        if (!IsDestroyed) InitCrossPromoButtons();
    }

    /// <summary>Parses the remote order of promoted titles: names ignoring case, none and repeats skipped, each bad part logged.</summary>
    public static List<DisplayAppEnumType> ParseCrossPromoOrder(IEnumerable<string> parts)
    {
        var order = new List<DisplayAppEnumType>();
        foreach (var part in parts)
        {
            // Enum.TryParse also accepts numbers and comma-joined names. The int test rejects a
            // part such as "3" even when that value is defined, and IsDefined rejects a
            // combination that matches no member.
            if (!Enum.TryParse(part.Trim(), true, out DisplayAppEnumType app) || part.Trim().Length == 0 || int.TryParse(part, out _) || !Enum.IsDefined(app))
            {
                EngineLog.Error("[DRAVO] [CoinsStorePanel] Cross Promo order: '" + part + "' names no promoted title");
                continue;
            }
            // Skipped without a log, since both are valid names; the first occurrence fixes a
            // repeated title's place.
            if (app == DisplayAppEnumType.NONE || order.Contains(app)) continue;
            order.Add(app);
        }
        return order;
    }

    private void InitCrossPromoButtons()
    {
        if (crossPromoOriginButton is null || QVPluginsBinding.isInReview || !DisplayAppCrossPromo.IsCrossPromoEnabled) return;
        // The parsed list is static, so a later panel reuses it; an empty result is parsed again
        // next time.
        if (remoteCrossPromoOrder.Count == 0)
            remoteCrossPromoOrder.AddRange(ParseCrossPromoOrder(RemoteValue.GetSplitParameters(';', CrossPromoOrderKey, "")));
        // An empty remote order leaves the list set on the component in force.
        if (remoteCrossPromoOrder.Count > 0) crossPromoOrder = new List<DisplayAppEnumType>(remoteCrossPromoOrder);
        crossPromoRewardValue = RewardFor(CarParameterManager.Instance?.GetCurrentMaxUpgradePrice() ?? 0, crossPromoRewardMinValue);
        crossPromoOriginButton.SceneObject.SetActive(false);
        try
        {
            var cars = NewCarCounterManager.Instance;
            var self = DisplayAppCrossPromoConfig.CurrentAppSettingsInfo?.AppEnumType ?? DisplayAppEnumType.NONE;
            // ToList runs the query inside the try, so an exception from an availability check is
            // caught here. Without a car counter the last test passes, because null is not true.
            crossPromoOrder = crossPromoOrder.Distinct().Where(app => app != DisplayAppEnumType.NONE && app != self &&
                DisplayAppCrossPromo.IsCrossPromoAvailable(app) && cars?.IsCrossPromoOnList(app) != true).ToList();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // After a failure the list would still hold unfiltered titles, so it is emptied and no
            // promotion is built.
            crossPromoOrder.Clear();
            EngineLog.Error("[DRAVO] [CoinsStorePanel] Cross Promo available: " + e.Message);
        }
        if (crossPromoOrder.Count > 0)
        {
            DisplayAppController.AppDisplayedEvent += UnlockCrossPromo;
            DisplayAppController.AppFailDisplayedEvent += UnlockCrossPromoFail;
            for (int i = 0; i < crossPromoOrder.Count; i++)
            {
                // The first title uses the template itself and the others are clones beside it, so
                // three titles need two clones.
                var b = i == 0 ? crossPromoOriginButton
                    : SceneObject.Instantiate(crossPromoOriginButton.SceneObject, crossPromoOriginButton.Transform.Parent).GetComponent<ButtonCoinsForCP>()!;
                b.Init(crossPromoOrder[i], crossPromoRewardValue);
                crossPromoButtons.Add(b);
            }
        }
        RefreshCrossPromoButtons();
    }

    /// <summary>
    /// The key holds the enum's number, so a title numbered 7 is stored as "cscpunl_7". Renumbering
    /// the enum would detach marks already saved.
    /// </summary>
    private static string MarkKey(DisplayAppEnumType app) => string.Format(CultureInfo.InvariantCulture, CrossPromoDataFormat, (int)app);

    public static bool IsCrossPromoPaid(DisplayAppEnumType app) => StoredSettings.GetInt(MarkKey(app), 0) == 1;

    /// <summary>Paid titles show their installed look; of the others, the first few show with their icons animated in step.</summary>
    private void RefreshCrossPromoButtons()
    {
        int shown = 0, sibling = 4;
        float phase = 0f;
        foreach (var b in crossPromoButtons)
        {
            // Paid titles stay visible but do not use up one of the limited places.
            if (IsCrossPromoPaid(b.AppType))
            {
                b.SetIconAnimDeltaPercentage(false, 0f);
                b.SetButtonInstallState(true);
                b.SetButtonVisibleState(true);
                continue;
            }
            b.SetButtonInstallState(false);
            // With a maximum of 2, the first two unpaid titles get sibling indexes 4 and 5 and
            // animation phases 0 and 0.1; later unpaid ones are hidden.
            bool visible = shown < maxCrossPromoOnScreen && crossPromoOrder.Contains(b.AppType);
            b.SetButtonVisibleState(visible);
            if (!visible) continue;
            b.SetIconAnimDeltaPercentage(true, phase);
            b.Transform.SiblingIndex = sibling;
            phase += 0.1f;
            if (phase >= 1f) phase = 0f;
            sibling++;
            shown++;
        }
        RefreshNotificationDot();
    }

    /// <summary>A sibling-title button was clicked: its page opens, and the reward follows when the player stayed there.</summary>
    public void OpenCrossPromo(DisplayAppEnumType app)
    {
        // Remembers which title was opened from here, because the reward arrives later through a
        // display event.
        if (!crossPromoOrder.Contains(app)) return;
        openingAppType = app;
        DisplayAppController.DisplayAppPage(app, "coins_store");
    }

    private void UnlockCrossPromo(DisplayAppEnumType app)
    {
        // A page displayed without a pending opening from this store earns nothing.
        if (app == DisplayAppEnumType.NONE || openingAppType == DisplayAppEnumType.NONE) return;
        // Cleared before paying, so a second event for the same opening stops at the check above.
        openingAppType = DisplayAppEnumType.NONE;
        if (IsCrossPromoPaid(app)) return;
        // The mark is stored before the coins are added and is what limits a title to one reward,
        // across scenes too.
        StoredSettings.SetInt(MarkKey(app), 1);
        if (crossPromoRewardValue > 0)
        {
            StartRoutine(CoinSoundLater());
            CoinsManager.Instance?.AddCoins(crossPromoRewardValue, true, true);
            ShowNotice(crossPromoRewardValue);
        }
        if (crossPromoButtons.FirstOrDefault(b => b.AppType == app) is { } button)
        {
            button.SetButtonInstallState(true);
            button.SetIconAnimDeltaPercentage(false, 0f);
        }
        RefreshNotificationDot();
    }

    private static IEnumerator CoinSoundLater()
    {
        yield return Wait.Seconds(0.016f);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoin);
    }

    /// <summary>
    /// Forgets the pending opening whichever title failed, so nothing is paid and the title can be
    /// tried again.
    /// </summary>
    private void UnlockCrossPromoFail(DisplayAppEnumType app) => openingAppType = DisplayAppEnumType.NONE;

    /// <summary>
    /// Counts the video as one and adds each visible title not yet installed: an open video with
    /// two such titles gives 3.
    /// </summary>
    private void RefreshNotificationDot() =>
        NotificationDotChangedEvent?.Invoke((CanShowRewardVideo ? 1 : 0) + crossPromoButtons.Count(b => b.ButtonVisibleState && !b.ButtonInstalledState));

    public void ShowStore() => ShowStore(false);

    /// <summary>Opens the store, after <see cref="showDelay"/> when <paramref name="addDelay"/> is set; an open store stays as it is.</summary>
    public void ShowStore(bool addDelay)
    {
        if (isShowed) return;
        // Set before any delay, so a second call during the wait returns early and cannot
        // overwrite the board to go back to.
        isShowed = true;
        boardToBack = BoardManager.Instance?.CurrentBoard ?? B.none;
        // Input is blocked from the request until the animations start, which covers the optional
        // delay.
        blockInputObject?.SetActive(true);
        if (_show is not null) StopRoutine(_show);
        _show = StartRoutine(ShowRoutine(addDelay));
    }

    private IEnumerator ShowRoutine(bool addDelay)
    {
        if (addDelay && showDelay > 0f) yield return Wait.Seconds(showDelay);
        _show = null;
        foreach (var a in guiRectAnims) a?.Show();
        foreach (var a in guiImageAnims) a?.Show();
        blockInputObject?.SetActive(false);
        BoardManager.Instance?.ShowBoard(B.coinsStore);
    }

    public void HideStore()
    {
        if (!isShowed) return;
        isShowed = false;
        // Closing during the delay cancels the pending opening, which would otherwise show the
        // store board after the player had left.
        if (_show is not null) StopRoutine(_show);
        _show = null;
        foreach (var a in guiRectAnims) a?.Hide();
        foreach (var a in guiImageAnims) a?.Hide();
        blockInputObject?.SetActive(false);
        // When no board was recorded, the play menu matching the current mode is used.
        var back = boardToBack != B.none ? boardToBack : GameManager.liveOps ? B.liveOps_playMenu : B.playMenu;
        BoardManager.Instance?.ShowBoard(back);
    }

    /// <summary>The close button.</summary>
    public void CloseStore()
    {
        if (!isShowed) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        HideStore();
    }

    /// <summary>The store's video button: a coins_store video, unless it was used.</summary>
    public void TryAddRewardVideoCoins(Action? onSuccess, Action? onFail)
    {
        if (rewardVideoWasUsed) return;
        // Both callbacks are held until the video's outcome reaches the success or fail method
        // below; a new request replaces them.
        _rewardVideoSuccesAction = onSuccess;
        _rewardVideoFailAction = onFail;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
    }

    /// <summary>A watched coins_store video: its coins once per store of a scene.</summary>
    public void RewardVideoCoinsSucces()
    {
        // A repeated success report pays nothing and calls no callback.
        if (rewardVideoWasUsed) return;
        rewardVideoWasUsed = true;
        if (rewardVideoValue > 0)
        {
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoin);
            CoinsManager.Instance?.AddCoins(rewardVideoValue, true, true);
            ShowNotice(rewardVideoValue);
        }
        // The fields are cleared before the call, so a callback that requests another video does
        // not have its new callbacks wiped.
        var done = _rewardVideoSuccesAction;
        _rewardVideoSuccesAction = _rewardVideoFailAction = null;
        done?.Invoke();
        RefreshNotificationDot();
    }

    /// <summary>
    /// Leaves the offer open for another try and adds no coins; the callbacks are released before
    /// the fail one runs, as on success.
    /// </summary>
    public void RewardVideoCoinsFail()
    {
        rewardVideoWasUsed = false;
        var fail = _rewardVideoFailAction;
        _rewardVideoSuccesAction = _rewardVideoFailAction = null;
        fail?.Invoke();
    }

    private void ShowNotice(int coins)
    {
        string text = "+" + coins.ToString("N0", CultureInfo.CurrentCulture);
        // A Label is switched to non-localized input before it receives the finished amount, while
        // any other text takes the value directly.
        if (notifRewardTxt is Label label)
        {
            label.UseNonLocalizedTextInput = true;
            label.SetTextDirectly(text);
        }
        else if (notifRewardTxt is not null) notifRewardTxt.Value = text;
        notifAnim?.Enable();
    }
}
