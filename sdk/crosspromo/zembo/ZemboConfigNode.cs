using Sdk.Core.Config;

namespace Sdk.CrossPromo.Zembo;

/// <summary>The promotion server's settings (node "CrossPromo.Zembo").</summary>
public sealed class ZemboConfigNode : ConfigNode
{
    public const string NodeKey = "CrossPromo.Zembo";
    public const string FormerServiceUrl = "http://zembo.tarvox.invalid/";
    public const string DefaultServiceUrl = "https://zembo.tarvox.invalid/";

    /// <summary>Base address of the requests; empty asks no server (the house ads stay off).</summary>
    public string serviceUrl = "";
    public string appStoreId = "";
    public bool useDifferentAppIdInEditor;
    public string applicationIdentifier = "";
    public string editorIdfa = "4f7d2c1a-9b3e-4c5d-8a6f-0e1b2c3d4e5f";
    public string bannerHtmlContainer = "";
    public bool queryForBanners = true;
    public bool queryForEmbeddedSquare = true;
    public bool queryForInterstitials = true;
    public bool queryForRewarded = true;

    /// <summary>Seconds one request may take before it counts as failed (the server never answering).</summary>
    public float requestTimeoutSeconds = 10f;

    /// <summary>Seconds between two attempts of the queue request.</summary>
    public float retryWaitSeconds = 3f;

    public override string Key => NodeKey;

    /// <summary>The former plain-http server address becomes the https one; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        if (serviceUrl != FormerServiceUrl) return false;
        serviceUrl = DefaultServiceUrl;
        return true;
    }

    /// <summary>The environment variable that points a development run at a local promotion server.</summary>
    public const string ServerVariable = "VARION_PROMO_SERVER";

    /// <summary>The server address in use: the development variable's when set, else <see cref="serviceUrl"/>.</summary>
    public string ServerUrl => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } local ? local : serviceUrl;

    /// <summary>The banner host page in use; with a local server and none configured, the server's own.</summary>
    public string BannerHostPage => bannerHtmlContainer.Length == 0 && Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 }
        ? Endpoint("host/banner.html") ?? "" : bannerHtmlContainer;

    /// <summary>The address of a request path on the server, or none when the server address is unusable.</summary>
    public string? Endpoint(string path)
    {
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out var u)) return null;
        return new UriBuilder(u) { Path = path, Query = "" }.Uri.AbsoluteUri;
    }
}
