/*
 * Checks how the device's language and country decide the culture, the region and the legal
 * addresses the SDK hands out, and how a stored report endpoint is upgraded. The locale tests
 * write the device values first and then call SystemLocaleProvider.Initialize, which turns them
 * into a culture and a region; the address test then starts the core, whose metadata service picks
 * the matching addresses. Device values, provider and endpoint defaults are static, so the order
 * of these steps matters.
 */
using System.Globalization;
using Platform.Standins;
using Sdk.Core.Metadata;
using Sdk.Core.Threading;
using Sdk.Tests.Consent;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Metadata;

public class MetadataTests
{
    /// <summary>
    /// "DE" and "fr" differ in case on purpose, as the device reports lower-case languages. One
    /// address has a query and one a fragment, so that adding a parameter meets both forms.
    /// </summary>
    private const string Node = ",\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://example.com/pp\",\"termsOfServiceUrl\":\"https://example.com/tos?v=2\"," +
        "\"localizedUrls\":[{\"isoLanguageCode\":\"DE\",\"privacyPolicyUrl\":\"https://example.com/de/pp#top\",\"termsOfServiceUrl\":\"https://example.com/de/tos\"}," +
        "{\"isoLanguageCode\":\"fr\",\"privacyPolicyUrl\":\"https://example.com/fr/pp\",\"termsOfServiceUrl\":\"https://example.com/fr/tos\"}]}";

    /// <summary>
    /// The language alone selects the entry: "fr" with CA still gets the French pages, and "pl",
    /// which has none, the general ones. The mobile parameter is joined with "&amp;" when a query
    /// exists, otherwise with "?", and goes before a fragment, because anything after "#" would not
    /// be part of the query.
    /// </summary>
    [Theory]
    [InlineData("de", "DE", false, "https://example.com/de/pp#top", "https://example.com/de/tos")]
    [InlineData("fr", "CA", false, "https://example.com/fr/pp", "https://example.com/fr/tos")]
    [InlineData("pl", "PL", false, "https://example.com/pp", "https://example.com/tos?v=2")]
    [InlineData("pl", "PL", true, "https://example.com/pp?layout=mobile", "https://example.com/tos?v=2&layout=mobile")]
    [InlineData("de", "AT", true, "https://example.com/de/pp?layout=mobile#top", "https://example.com/de/tos?layout=mobile")]
    public void The_legal_addresses_follow_the_device_language(string language, string country, bool mobile, string privacy, string terms)
    {
        using var w = ConsentWorld.Open(ConsentWorld.Config("", Node));
        (DeviceStandin.Language, DeviceStandin.Country, DeviceStandin.PackageName) = (language, country, "com.varion.salvoran");
        // Must follow the device values and precede the start, so that the metadata service finds
        // the new language.
        SystemLocaleProvider.Initialize();
        ConsentWorld.Start(w, typeof(ApplicationMetadataService), typeof(IFrameHostService));
        var metadata = SdkCore.GetService<IApplicationMetadataService>()!;
        Assert.Equal((privacy, terms), (metadata.GetPrivacyPolicyUrl(mobile), metadata.GetTermsOfServiceUrl(mobile)));
        Assert.Equal("com.varion.salvoran", metadata.StoreApplicationIdentifier);
    }

    [Theory]
    [InlineData("de", "DE", "de-DE", "DE")]
    [InlineData("de", "QQ", "de", null)]   // an unknown country keeps the platform's region and the language alone makes the culture
    [InlineData("xx", "", "", null)]       // neither makes a culture: the invariant one
    public void The_device_locale_gives_culture_and_region(string language, string country, string culture, string? region)
    {
        using var w = ConsentWorld.Open(ConsentWorld.Config(""));
        (DeviceStandin.Language, DeviceStandin.Country) = (language, country);
        SystemLocaleProvider.Initialize();
        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        // A null region in the row stands for the platform's own, read at run time, so the test
        // does not depend on the machine's settings.
        Assert.Equal(region ?? RegionInfo.CurrentRegion.Name, SystemLocaleProvider.RegionInfo.Name);
    }

    [Fact]
    public void Without_a_device_locale_the_platform_culture_is_used()
    {
        using var w = ConsentWorld.Open(ConsentWorld.Config(""));
        DeviceStandin.HasLocale = false;
        // Has to be checked before Initialize, which replaces this invariant culture with the
        // platform's.
        Assert.Same(CultureInfo.InvariantCulture, SystemLocaleProvider.CultureInfo);
        SystemLocaleProvider.Initialize();
        Assert.Equal(CultureInfo.CurrentCulture.Name, SystemLocaleProvider.CultureInfo.Name);
    }

    [Theory]
    [InlineData("https://old.example.com/report", true, "https://new.example.com/report")]
    [InlineData("https://own.example.com/report", false, "https://own.example.com/report")]
    public void An_upgrade_moves_only_the_former_default_endpoint_to_the_current_one(string endpoint, bool changed, string after)
    {
        // These two are static and shared by the whole process, so the finally block empties them
        // again even when an assertion fails.
        ApplicationMetadataConfigNode.FormerAttributionReportEndpoint = "https://old.example.com/report";
        ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint = "https://new.example.com/report";
        try
        {
            var node = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = endpoint };
            // Tuple elements are evaluated from left to right, so the endpoint is read after
            // UpgradeVersion has had its chance to change it.
            Assert.Equal((changed, after), (node.UpgradeVersion(), node.advertisingAttributionReportEndpoint));
            // A second upgrade finds nothing to do: a moved endpoint no longer equals the former
            // default, and a custom one never did.
            Assert.False(node.UpgradeVersion());
        }
        finally
        {
            ApplicationMetadataConfigNode.FormerAttributionReportEndpoint = "";
            ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint = "";
        }
    }
}
