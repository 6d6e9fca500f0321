using Platform.Device;
using Platform.UI;
using Sdk.Core.Localization;

namespace Sdk.Core;

/// <summary>
/// The languages of the application and their texts by key. A key without a translation answers the key itself.
/// Runs on the main thread, except the <see cref="LanguageChanged"/> subscription.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Veltrim.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : ICoreService
{
    /// <summary>The active language; none until one has been set.</summary>
    ILanguage? ActiveLanguage { get; }

    /// <summary>The supported configured language of that name (any case), else none with a logged reason.</summary>
    ILanguage? GetLanguage(string? languageName);

    /// <summary>The active language's text for the key; the key itself when there is none.</summary>
    string GetString(string? key);
    string GetString(string? key, string? languageName);
    string GetString(string? key, ILanguage? language);

    /// <summary>The active language's text for the key with {0}, {1} ... replaced by the values; the key when there is none.</summary>
    string GetStringFormat(string? key, params object?[] values);

    bool TryGetString(string? key, out string text);
    bool TryGetString(string? key, string? languageName, out string text);
    bool TryGetString(string? key, ILanguage? language, out string text);
    bool TryGetStringFormat(string? key, out string text, params object?[] values);

    /// <summary>The text in display order (right-to-left runs reversed and shaped), with a right-to-left mark in front when it starts right to left.</summary>
    string ApplyBiDi(string? text);
    string ApplyBiDi(string? text, ILanguage? language);

    void SetActiveLanguage(SystemLanguage systemLanguage);
    void SetActiveLanguage(string? languageName);
    void SetActiveLanguage(ILanguage? language);

    List<string> GetAllLanguageNames();

    /// <summary>The selectable languages, as a new list each call.</summary>
    List<ILanguage> GetAllLanguages();

    string[] GetAllLocales(string? languageName);
    string[] GetAllLocales();
    string[] GetAllStrings(ILanguage? language);
    string[] GetAllStrings();

    bool ValidateFont(Font? font, string? languageName);
    bool FontSupportsLanguage(Font? font, ILanguage? language);

    /// <summary>The font when it draws the active language, else the default font.</summary>
    Font ValidateFontForCurrentLanguage(Font? font);

    void RegisterILanguageChangeObserver(ILanguageChangeObserver observer);
    void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer);

    event Action<ILanguage?>? LanguageChanged;
}
