namespace Sdk.Core.Localization;

/// <summary>Something that shows translated text and must follow language switches.</summary>
public interface ILanguageChangeObserver
{
    void OnRegisteredToLanguageChanges();
    void OnUnregisteredFromLanguageChanges();
    void OnLanguageChanged(ILanguage language);
    void OnLanguageChanged(string languageName);
}
