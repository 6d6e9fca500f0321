using Sdk.Core.Config;

namespace Sdk.CrossPromo;

/// <summary>The cross-promotion service's settings (node "CrossPromo").</summary>
public sealed class CrossPromoConfigNode : ConfigNode
{
    public const string NodeKey = "CrossPromo";

    /// <summary>The waterfall source, by its name in <see cref="WaterfallSources"/> (a full type name of a known source is accepted too).</summary>
    public string waterfallsSource = "";
    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();
    public RewardedConfiguration rewardedConfiguration = new();
    public string iosSchemaTranslationUrl = "";
    public int maximumConcurrentDownloads = 3;

    /// <summary>
    /// Hosts whose addresses the service may request or open for the player, compared by host: an entry matches its
    /// own host and, written with a leading dot, every host below it. The server's own host is always allowed.
    /// </summary>
    public List<string> allowedHosts = new() { "play.google.com" };

    public override string Key => NodeKey;
}
