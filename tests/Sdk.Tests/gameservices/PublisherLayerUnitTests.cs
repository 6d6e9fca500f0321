/*
 * Checks four small pieces of the publisher layer, mostly by calling static functions with fixed
 * input: parsing the property list configuration, mapping countries to regions, telling a tablet
 * from a phone, and spacing load retries. Only the device region test needs a headless host,
 * because there the mechanism is a component on a scene object and asks the device for its
 * country.
 */
using System.Text;
using Claunia.PropertyList;
using Platform.Hosting;
using Platform.Standins;
using Sdk.GameServices;

namespace Sdk.Tests.GameServices;

/// <summary>The publisher layer's parts that stand alone: its local configuration, the region table, the tablet rule and load retries.</summary>
public sealed class PublisherLayerUnitTests
{
    /// <summary>
    /// The indentation before the closing quotes is cut from each line, so the text begins directly
    /// with the XML declaration, which must not have white space before it.
    /// </summary>
    private const string XmlPlist = """
        <?xml version="1.0" encoding="UTF-8"?>
        <plist version="1.0"><dict>
          <key>appId</key><string>com.example.app</string>
          <key>wait_for_deeplink</key><string>TRUE</string>
          <key>deeplink_wait_time</key><integer>4</integer>
        </dict></plist>
        """;

    [Fact]
    public void The_local_configuration_reads_xml_and_binary_property_lists_and_nothing_else()
    {
        var xml = QVSDK.ParseConfiguration(Encoding.UTF8.GetBytes(XmlPlist))!;
        Assert.Equal("com.example.app", xml["appId"].ToString());
        var dict = new NSDictionary { ["appId"] = new NSString("bin"), ["QV_MidCore"] = new NSString("true") };
        var binary = QVSDK.ParseConfiguration(BinaryPropertyListWriter.WriteToArray(dict))!;
        Assert.Equal(("bin", "true"), (binary["appId"].ToString(), binary["QV_MidCore"].ToString()));
        // a root that is not a dictionary, and bytes that are no property list, leave the configuration empty
        Assert.Empty(QVSDK.ParseConfiguration(Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><plist version=\"1.0\"><array><string>a</string></array></plist>"))!);
        Assert.Empty(QVSDK.ParseConfiguration(Encoding.UTF8.GetBytes("not a property list"))!);
    }

    /// <summary>
    /// Case and outer blanks are ignored. TJK is the known code for TJ while TAJ is not in the
    /// table; unknown, empty and null input all give an empty region rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("USA", "US")]
    [InlineData("usa", "US")]
    [InlineData(" deu ", "DE")]
    [InlineData("TJK", "TJ")]
    [InlineData("TAJ", "")]
    [InlineData("SCG", "CS")]
    [InlineData("XYZ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Three_letter_countries_map_to_two_letter_regions(string? iso3, string region) =>
        Assert.Equal(region, DeviceRegionMechanism.ToRegion(iso3));

    [Fact]
    public void The_region_table_has_its_126_countries_each_with_a_two_letter_code()
    {
        Assert.Equal(126, DeviceRegionMechanism.Regions.Count);
        // The patterns are case-sensitive, so a lower-case key added to the table fails here.
        Assert.All(DeviceRegionMechanism.Regions, p => Assert.Matches("^[A-Z]{3}$", p.Key));
        Assert.All(DeviceRegionMechanism.Regions, p => Assert.Matches("^[A-Z]{2}$", p.Value));
    }

    [Fact]
    public void The_region_comes_from_the_phones_country_through_the_native_utility()
    {
        using var host = new HeadlessHost();
        var mechanism = new Platform.Core.SceneObject("Region").AddComponent<DeviceRegionMechanism>();
        DeviceStandin.Country = "TJ";
        Assert.Equal("TJ", mechanism.GetDeviceLocalization());
        // The country is still "TJ" at this point, so the empty result comes from the missing
        // locale alone.
        DeviceStandin.HasLocale = false;
        Assert.Equal("", mechanism.GetDeviceLocalization());
    }

    /// <summary>
    /// The diagonal in pixels is divided by the dpi: 2048 x 1536 gives 2560 / 264 = 9.7 inches,
    /// 1080 x 1920 gives about 2203 / 440 = 5.0. 700 / 100 is exactly 7 and counts as a tablet, 690
    /// / 100 = 6.9 does not. A dpi of zero must give false, although a plain float division would
    /// yield infinity.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(690, 0, 100f, false)]
    [InlineData(700, 0, 100f, true)]
    [InlineData(1080, 1920, 0f, false)]
    public void A_tablet_has_a_diagonal_of_at_least_seven_inches(int width, int height, float dpi, bool tablet) =>
        Assert.Equal(tablet, AnalyticsTracker.IsTablet(width, height, dpi, dpi));

    [Fact]
    public void Interstitial_loads_retry_after_growing_delays()
    {
        // Each delay is the one before times the square root of two, so it doubles every second
        // attempt: 1.41, 2, 2.83, 4. Attempts count from 1, and rounding hides the float error.
        Assert.Equal(new[] { 1.41f, 2f, 2.83f, 4f }, Enumerable.Range(1, 4).Select(n => MathF.Round(IronSourceProvider.RetryDelay(n), 2)));
    }
}
