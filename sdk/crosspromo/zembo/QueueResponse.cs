using Sdk.Core.Serialization;

namespace Sdk.CrossPromo.Zembo;

/// <summary>The server's answer to the queue request.</summary>
public sealed class QueueResponse
{
    [SerializeToJsonAs("app")] public string appId = "";
    [SerializeToJsonAs("ad_units")] public QueueAdUnits? queueAdUnits;
}

/// <summary>The promoted titles per ad unit.</summary>
public sealed class QueueAdUnits
{
    [SerializeToJsonAs("banner")] public List<QueueResponseElement>? banners;
    [SerializeToJsonAs("interstitial")] public List<QueueResponseElement>? interstitials;
    [SerializeToJsonAs("rewarded")] public List<QueueResponseElement>? rewarded;
    [SerializeToJsonAs("video")] public List<QueueResponseElement>? embeddedSquares;
}

/// <summary>One promoted title of a unit's answer; the asset keys depend on the unit.</summary>
public sealed class QueueResponseElement
{
    [SerializeToJsonAs("app_id")] public string appId = "";
    [SerializeToJsonAs("app_store_product_page_id")] public string appStoreProductPageId = "";
    [SerializeToJsonAs("alternative_click_url")] public string alternativeClickUrl = "";
    [SerializeToJsonAs("app_name")] public string appName = "";
    [SerializeToJsonAs("click_url")] public string clickUrl = "";
    [SerializeToJsonAs("impression_url")] public string impressionUrl = "";
    [SerializeToJsonAs("app_type")] public string mediaType = "";
    [SerializeToJsonAs("assets")] public QueueAssets? assets;
}

/// <summary>The creatives of an element: banners have "standard" and "ipad", the others "html" and "video".</summary>
public sealed class QueueAssets
{
    [SerializeToJsonAs("standard")] public string standardBannerUrl = "";
    [SerializeToJsonAs("ipad")] public string ipadBannerUrl = "";
    [SerializeToJsonAs("html")] public string htmlUrl = "";
    [SerializeToJsonAs("video")] public string videoUrl = "";
}
