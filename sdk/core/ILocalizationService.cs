namespace Sdk.Core;

/// <summary>Texts of the active language by key.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Veltrim.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : ICoreService
{
    /// <summary>The active language's text for the key.</summary>
    string? GetString(string key);

    /// <summary>The active language's text for the key with {0}, {1} ... replaced by the values.</summary>
    string? GetStringFormat(string key, params object[] values);
}
