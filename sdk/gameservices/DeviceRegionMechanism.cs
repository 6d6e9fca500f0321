/*
 * Asks an Android utility object for the device's country and translates the answer through a
 * fixed table that is built once, when the type is first used. GetDeviceLocalization makes the
 * Java call and ToRegion does the lookup, which also works without a device.
 */
using Platform.Core;
using Platform.Standins;
using Sdk.Core.Logging;

namespace Sdk.GameServices;

/// <summary>The device's region as a two-letter code, from the three-letter country the native utility reports.</summary>
public sealed class DeviceRegionMechanism : Component
{
    /// <summary>Three-letter country codes and their two-letter region codes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Regions = Table(
        "AFG AF ALB AL ARE AE ARG AR ARM AM AUS AU AUT AT AZE AZ BEL BE BGD BD BGR BG BHR BH BIH BA BLR BY BLZ BZ BOL BO " +
        "BRA BR BRN BN CAN CA CHE CH CHL CL CHN CN COL CO CRI CR CZE CZ DEU DE DNK DK DOM DO DZA DZ ECU EC EGY EG ESP ES " +
        "EST EE ETH ET FIN FI FRA FR FRO FO GBR GB GEO GE GRC GR GRL GL GTM GT HKG HK HND HN HRV HR HUN HU IDN ID IND IN " +
        "IRL IE IRN IR IRQ IQ ISL IS ISR IL ITA IT JAM JM JOR JO JPN JP KAZ KZ KEN KE KGZ KG KHM KH KOR KR KWT KW LAO LA " +
        "LBN LB LBY LY LIE LI LKA LK LTU LT LUX LU LVA LV MAC MO MAR MA MCO MC MDV MV MEX MX MKD MK MLT MT MNE ME MNG MN " +
        "MYS MY NGA NG NIC NI NLD NL NOR NO NPL NP NZL NZ OMN OM PAK PK PAN PA PER PE PHL PH POL PL PRI PR PRT PT PRY PY " +
        "QAT QA ROU RO RUS RU RWA RW SAU SA SCG CS SEN SN SGP SG SLV SV SRB RS SVK SK SVN SI SWE SE SYR SY TJK TJ THA TH " +
        "TKM TM TTO TT TUN TN TUR TR TWN TW UKR UA URY UY USA US UZB UZ VEN VE VNM VN YEM YE ZAF ZA ZWE ZW");

    /// <summary>
    /// The text alternates three-letter and two-letter codes with single spaces. Each joined piece
    /// except the last must end in a space; without it two codes merge and every later pair shifts.
    /// </summary>
    private static Dictionary<string, string> Table(string pairs)
    {
        var words = pairs.Split(' ');
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // Steps by pairs: words 0 and 1 give AFG to AF. A last word without a partner is ignored,
        // and a repeated country keeps its last region.
        for (int i = 0; i + 1 < words.Length; i += 2) table[words[i]] = words[i + 1];
        return table;
    }

    /// <summary>The two-letter code of a three-letter country (any case); empty for one the table does not list.</summary>
    public static string ToRegion(string? iso3) =>
        iso3 is not null && Regions.TryGetValue(iso3.Trim().ToUpperInvariant(), out var region) ? region : "";

    /// <summary>
    /// Empty means either an unlisted country or a failed Java call, and only the latter is logged.
    /// An answer of "deu" is upper-cased to "DEU" and returns "DE".
    /// </summary>
    public string GetDeviceLocalization()
    {
        try
        {
            // Both Java handles are released on leaving the block, also when the call throws.
            using var utils = new AndroidJavaClass(DeviceStandin.NativeUtilsClass);
            using var instance = utils.GetStatic<AndroidJavaObject>("instance");
            return ToRegion(instance.Call<string?>("getISOCountry"));
        }
        catch (AndroidJavaException e)
        {
            Log.Warning("DeviceRegionMechanism :: the country could not be read: " + e.Message);
            return "";
        }
    }
}
