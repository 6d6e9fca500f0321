/*
 * Connects four ad unit controllers, a waterfall source, an ad filter and two lists of targets
 * into one service. Initialize reads the configuration, fills the target lists, starts the
 * controllers and lets the source look them up through GetAdUnitController. Requests for ads
 * resolve a type or unit to a controller and a placement, while impressions and clicks come back
 * from the ads and walk the target lists until one target returns true. The configNode field gates
 * the requests: while it is null, no ad is offered.
 */
using Sdk.Core;
using Sdk.CrossPromo.Zembo;
using Sdk.Core.Adverts;
using Sdk.Core.Consent;
using Sdk.Core.Logging;
using Sdk.Core.Metadata;

namespace Sdk.CrossPromo;

/// <summary>
/// The house ads of the publisher's other titles: one controller per ad unit keeps the waterfall a source delivers,
/// pre-downloads its creatives and hands out fresh ads; ads report impressions and clicks back here, and the targets
/// handle them in priority order. Found through <see cref="Core.GetService{T}"/>; started by the SDK.
/// </summary>
[InitializeAfterServices(typeof(IApplicationMetadataService), typeof(IConsentService), typeof(IAdvertisingIdService), typeof(IAssetsService))]
public sealed class CrossPromoService : ICoreService
{
    private CrossPromoConfigNode? configNode;
    private readonly EmbeddedSquareController embeddedSquareController;
    private readonly InterstitialController interstitialController;
    private readonly BannerController bannerController;
    private readonly RewardedController rewardedController;
    /// <summary>
    /// Initialize and Deinitialize go to the filter held at that moment, so a replacement belongs
    /// before Initialize; one set later does not get the Initialize call from here.
    /// </summary>
    private IAdFilter adFilter = new LocalAdFilter();
    private readonly List<IImpressionTarget> impressionTargets = new();
    private readonly List<IClickTarget> clickTargets = new();

    public CrossPromoService()
    {
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        rewardedController = new RewardedController(this);
    }

    /// <summary>The running service, or none.</summary>
    public static CrossPromoService? Current => Core.Core.GetService<CrossPromoService>();

    public bool IsInitialized { get; private set; }
    public IWaterfallsSource? WaterfallsSource { get; set; }
    public AssetsDownloadManager AssetsDownloadManager { get; } = new();
    internal CrossPromoConfigNode? ConfigNode => configNode;

    /// <summary>Replaces the ad filter (a run without the phone's package manager uses <see cref="EditorAdFilter"/>).</summary>
    public IAdFilter AdFilter { get => adFilter; set => adFilter = value; }

    /// <summary>The impression targets, highest priority first.</summary>
    public IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;
    public IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    /// <summary>
    /// Each early return leaves IsInitialized false, with the targets, filter and controllers not
    /// started. A missing configuration node is a normal state and logged as information; an empty
    /// or unknown source name is logged as an error.
    /// </summary>
    public void Initialize()
    {
        if (Core.Core.Config?.GetPropertyTree(CrossPromoConfigNode.NodeKey) is null)
        {
            Log.Info("[CP] No cross-promotion is configured; the house ads stay off.");
            return;
        }
        configNode = Core.Core.Config.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.NodeKey);
        AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source is not set!");
            return;
        }
        // A source assigned beforehand is kept and the configured name is then not looked up,
        // though the name must still be non-empty to get this far.
        WaterfallsSource ??= WaterfallSources.Create(configNode.waterfallsSource);
        if (WaterfallsSource is null)
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }
        IsInitialized = true;
        AddImpressionTarget(new DefaultImpressionTarget());
        AddImpressionTarget(new ZemboImpressionTarget());
        AddClickTarget(new RedirectAndOpenStoreClickTarget());
        AddClickTarget(new DefaultClickTarget());
        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        rewardedController.Initialize();
        // The source comes last because it receives the controller lookup: by now the targets,
        // filter and controllers have been initialized and can serve a waterfall.
        WaterfallsSource.Initialize(GetAdUnitController);
    }

    private void AddImpressionTarget(IImpressionTarget target)
    {
        target.Initialize();
        impressionTargets.Add(target);
        // Comparing b with a sorts downwards: a target of priority 0 stands ahead of one of -1000.
        // List.Sort is not stable, so targets of equal priority have no guaranteed order.
        impressionTargets.Sort((a, b) => b.Priority.CompareTo(a.Priority));
    }

    private void AddClickTarget(IClickTarget target)
    {
        target.Initialize();
        clickTargets.Add(target);
        clickTargets.Sort((a, b) => b.Priority.CompareTo(a.Priority));
    }

    /// <summary>
    /// The source is stopped even when Initialize gave up early; the rest is undone only if
    /// IsInitialized was set. The WaterfallsSource property keeps its instance, so a later
    /// Initialize uses the same one again.
    /// </summary>
    public void Deinitialize()
    {
        WaterfallsSource?.Deinitialize();
        if (!IsInitialized) return;
        foreach (var t in impressionTargets) t.Deinitialize();
        impressionTargets.Clear();
        foreach (var t in clickTargets) t.Deinitialize();
        clickTargets.Clear();
        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        rewardedController.Deinitialize();
        adFilter.Deinitialize();
        AssetsDownloadManager.StopAllDownloads();
        configNode = null;
        IsInitialized = false;
    }

    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit)),
    };

    /// <summary>
    /// Yields null while no configuration is loaded, but throws for a unit outside the four,
    /// configured or not.
    /// </summary>
    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit)
    {
        var node = configNode;
        return adUnit switch
        {
            AdUnit.EmbeddedSquare => node?.embeddedSquareConfiguration,
            AdUnit.Banner => node?.bannerConfiguration,
            AdUnit.Interstitial => node?.interstitialConfiguration,
            AdUnit.Rewarded => node?.rewardedConfiguration,
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit)),
        };
    }

    /// <summary>
    /// Compares exact types, so a base type or interface such as IAd satisfies the generic
    /// constraint but throws here.
    /// </summary>
    public static AdUnit ConvertTypeToAdUnit(Type adType) =>
        adType == typeof(Banner) ? AdUnit.Banner
        : adType == typeof(EmbeddedSquare) ? AdUnit.EmbeddedSquare
        : adType == typeof(Interstitial) ? AdUnit.Interstitial
        : adType == typeof(Rewarded) ? AdUnit.Rewarded
        : throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported ad type: {0}", adType));

    /// <summary>
    /// An empty result makes IsAdAvailable answer false and GetAd answer null without asking a
    /// controller.
    /// </summary>
    private string DefaultPlacement(AdUnit unit) => GetAdUnitConfiguration(unit)?.defaultPlacementIdentifier ?? "";

    public bool IsAdAvailable(AdUnit adUnit) => IsAdAvailable(adUnit, DefaultPlacement(adUnit));

    public bool IsAdAvailable(AdUnit adUnit, string placement) =>
        !string.IsNullOrEmpty(placement) && configNode is not null && GetAdUnitController(adUnit).IsAdAvailableForPlacement(placement);

    public bool IsAdAvailable<T>() where T : IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)));
    public bool IsAdAvailable<T>(string placement) where T : IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)), placement);

    public IAd? GetAd(AdUnit adUnit) => GetAd(adUnit, DefaultPlacement(adUnit));

    public IAd? GetAd(AdUnit adUnit, string placement) =>
        configNode is null || string.IsNullOrEmpty(placement) ? null : GetAdUnitController(adUnit).GetAdForPlacement(placement);

    public T? GetAd<T>() where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T))) as T;
    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T)), placement) as T;

    public bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    /// <summary>Starts the impression dispatch and returns at once; the unit's queue moves on to the next title.</summary>
    public void ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info) => _ = ImpressionAsync(adUnit, info);

    /// <summary>The impression dispatch (tests wait for it).</summary>
    internal async Task ImpressionAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            // Runs before the first await, so the controller has been told to move on by the time
            // ExecuteImpression returns to the ad. If it throws, the outer catch logs it and no
            // target is asked.
            GetAdUnitController(adUnit).AdvanceQueue(info.placementIdentifier);
            // A copy is walked because the awaits let Deinitialize clear the list in between, and
            // a List changed during enumeration throws on the next step.
            foreach (var target in impressionTargets.ToArray())
            {
                try
                {
                    // True means handled and ends the walk; false or an exception passes the
                    // impression to the next target in line. After an await that did not finish at
                    // once, later targets can run on a pool thread.
                    if (await target.ExecuteImpression(adUnit, info).ConfigureAwait(false)) return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning("[cp] Error when processing impression.\n" + e);
                }
            }
            Log.Warning("[cp] Could not find suitable target for impression!");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[cp] Unexpected error while processing impression.\n {e}.");
        }
    }

    /// <summary>The click dispatch; the task completes normally in every case.</summary>
    public async Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (var target in clickTargets.ToArray())
            {
                try
                {
                    // Same rule as for impressions: DefaultClickTarget, for example, throws when
                    // an alternative address is set and the tracking address is not requestable;
                    // that is logged here and the loop goes on.
                    if (await target.ExecuteClick(adUnit, info).ConfigureAwait(false)) return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning("[cp] Error when processing click.\n" + e);
                }
            }
            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[cp] Unexpected error while processing click.\n {e}.");
        }
    }
}
