/*
 * Builds a table of module names and version strings, then adds two rows that are read while the
 * program runs. QVSDK.OnCoreInitialization loops over Modules and hands each pair to the crash
 * service as a custom key. Nothing is cached: each read of Modules calls Build and gets a new
 * dictionary, so two readers share no state.
 */
using Platform.Standins;

namespace Sdk.GameServices;

/// <summary>The SDK's modules and their versions, sent once as crash-report keys and in part to attribution.</summary>
public static class QVCoreModules
{
    /// <summary>Name to version; the last two rows are the build's product name and application identifier.</summary>
    public static IReadOnlyDictionary<string, string> Modules => Build();

    private static Dictionary<string, string> Build()
    {
        // Keys are compared ordinally, so upper and lower case make different rows. The index form
        // of the initializer lets a repeated name overwrite the earlier row without an error,
        // where Add would throw.
        var m = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["logger"] = "3.0.0.1/beta", ["core_main"] = "3.4.6.0/beta", ["core_unity"] = "4.5.4.0/beta",
            ["core_json_serializer"] = "0.17.4.0/beta", ["core_modules_facade"] = "0.86.1.0/beta",
            ["core_native_utilities"] = "0.4.0.1/beta", ["core_monobehaviour_host"] = "0.16.7.1/beta",
            ["core_logger_configurator"] = "2.0.4.0/beta", ["core_localization"] = "2.1.12.0/beta",
            ["decoreator_label"] = "0.3.3.0/beta", ["core_assets"] = "0.7.8.0/beta",
            ["core_android_build_tools"] = "1.10.1.0/beta", ["decoreator_cross_promotion"] = "1.5.15.0/beta",
            ["core_android_main_activity"] = "1.5.0.0/beta", ["skadnetwork_support"] = "1.0.2.0/beta",
            ["cross_promo_zembo"] = "2.0.5.0/beta", ["consent_interface"] = "2.0.0.0/beta",
            ["pptos_consent_native"] = "3.0.12.0/beta", ["idfa_consent_native"] = "3.0.16.0/beta",
            ["consent"] = "2.0.4.0/beta", ["data_interface"] = "0.7.0.0/beta", ["plugins_interface"] = "0.33.0.0/beta",
            ["apple_build_tools"] = "1.3.22.2/beta", ["application_metadata"] = "1.0.9.0/beta",
            ["application_metadata_interface"] = "1.0.1.0/beta", ["firebase_sdk"] = "1.0.14.0/beta",
            ["firebase_crashlytics"] = "1.0.1.0/beta", ["firebase_remote_config"] = "1.0.15.1/beta",
            ["firebase_cloud_messaging"] = "1.0.9.0/beta", ["build_defines"] = "3.0.1.1/beta",
            ["advertising_id"] = "1.0.2.0/beta", ["advertisements_interface"] = "0.1.1.0/beta",
            ["advertisements"] = "0.1.6.0/beta", ["Bundle Version"] = "0.1.0",
        };
        // These two values come from the running application, so they are set after the literal
        // rows and read again on each build.
        m["Product Name"] = Platform.Core.Application.ProductName;
        m["Application Identifier"] = DeviceStandin.PackageName;
        return m;
    }
}
