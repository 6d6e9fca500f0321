using Platform.Core;
using Platform.Device;
using Sdk.Core.Metadata;
using SdkCore = Sdk.Core.Core;

namespace Game.Flow;

/// <summary>
/// The settings board's legal links: the privacy policy and the terms of service as the application metadata
/// service gives them. The addresses are read once the service exists; an address that is empty means no link, and
/// one that is not a web address (remote configuration can change them) is refused by the opener with a log line.
/// </summary>
public sealed class SettingsPanel : Component
{
    public static bool isPrivacyPolicyReady;
    public static string ppUrl = "";
    public static string tosUrl = "";

    static SettingsPanel() => Runtime.WorldReset += () =>
    {
        isPrivacyPolicyReady = false;
        ppUrl = tosUrl = "";
    };

    public static string PrivacyPolicyUrl
    {
        get
        {
            InitPrivacyPolicyUrls();
            return ppUrl;
        }
    }

    public static string TermsOfServiceUrl
    {
        get
        {
            InitPrivacyPolicyUrls();
            return tosUrl;
        }
    }

    /// <summary>Reads both addresses from the metadata service; asked again later while the service does not exist yet.</summary>
    public static void InitPrivacyPolicyUrls()
    {
        if (isPrivacyPolicyReady) return;
        var metadata = SdkCore.IsInitialized ? SdkCore.GetService<IApplicationMetadataService>() : null;
        if (metadata is null) return;
        isPrivacyPolicyReady = true;
        tosUrl = metadata.GetTermsOfServiceUrl() ?? "";
        ppUrl = metadata.GetPrivacyPolicyUrl() ?? "";
    }

    /// <summary>The privacy button: opens the policy's page.</summary>
    public void OpenPrivacyPolicy() => OpenLink(PrivacyPolicyUrl, "privacy policy");

    /// <summary>The terms button: opens the terms' page.</summary>
    public void OpenTermsOfService() => OpenLink(TermsOfServiceUrl, "terms of service");

    private static void OpenLink(string url, string what)
    {
        Game.Presentation.SfxManager.Instance?.PlaySound(Game.Presentation.SfxManager.ClipType.buttonDown);
        if (url.Length == 0)
        {
            EngineLog.Info($"[Settings] there is no {what} address (yet); nothing is opened");
            return;
        }
        if (!UrlOpener.Open(url)) EngineLog.Warning($"[Settings] the {what} was not opened");
    }
}
