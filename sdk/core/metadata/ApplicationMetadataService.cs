using Platform.Standins;
using Sdk.Core.Logging;

namespace Sdk.Core.Metadata;

/// <summary>
/// Answers the store identifier and the privacy-policy and terms-of-service addresses; with localized addresses
/// configured, the entry of the device language wins over the general one.
/// </summary>
[RequiredServices]
public sealed class ApplicationMetadataService : CoreService, IApplicationMetadataService
{
    public const string MobileViewUrlSuffix = "?layout=mobile";

    private ApplicationMetadataConfigNode node = new();

    public string StoreApplicationIdentifier { get; private set; } = "";

    protected override void Initialize()
    {
        StoreApplicationIdentifier = ReadApplicationIdentifier();
        node = Core.Config?.GetDeserializedPropertyTree<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.NodeKey) ?? new ApplicationMetadataConfigNode();
    }

    protected override void Deinitialize() { }

    private static string ReadApplicationIdentifier()
    {
        try
        {
            using var activity = AndroidBridge.CurrentActivity;
            return activity.Call<string>("getPackageName") ?? "";
        }
        catch (AndroidJavaException e)
        {
            Log.Error("The application identifier cannot be read: " + e.Message);
            return "";
        }
    }

    public string GetPrivacyPolicyUrl() => GetPrivacyPolicyUrl(false);
    public string GetPrivacyPolicyUrl(bool shouldGetMobileView) => Choose(node.privacyPolicyUrl, u => u.privacyPolicyUrl, shouldGetMobileView);
    public string GetTermsOfServiceUrl() => GetTermsOfServiceUrl(false);
    public string GetTermsOfServiceUrl(bool shouldGetMobileView) => Choose(node.termsOfServiceUrl, u => u.termsOfServiceUrl, shouldGetMobileView);

    private string Choose(string general, Func<LocalizedPrivacyPolicyUrls, string> localized, bool mobileView)
    {
        string url = general ?? "";
        if (node.localizedUrls is { Count: > 0 } entries)
        {
            string language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
            var match = entries.FirstOrDefault(e => e is not null && string.Equals(e.isoLanguageCode, language, StringComparison.InvariantCultureIgnoreCase));
            if (match is not null) url = localized(match) ?? "";
        }
        return mobileView ? WithMobileView(url) : url;
    }

    /// <summary>The address with the mobile layout asked for, joined to a query it already has and kept before its fragment.</summary>
    public static string WithMobileView(string url)
    {
        int hash = url.IndexOf('#');
        string head = hash >= 0 ? url[..hash] : url, fragment = hash >= 0 ? url[hash..] : "";
        string join = !head.Contains('?') ? "?" : head.EndsWith('?') || head.EndsWith('&') ? "" : "&";
        return head + join + MobileViewUrlSuffix[1..] + fragment;
    }
}
