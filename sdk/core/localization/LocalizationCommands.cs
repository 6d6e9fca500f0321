using Platform.Core;

namespace Sdk.Core.Localization;

/// <summary>Commands that buttons bind to in the scene: switching the active language.</summary>
public sealed class LocalizationCommands : Component
{
    public void SetActiveLanguage(LanguageParam languageParam) =>
        Core.GetService<ILocalizationService>()?.SetActiveLanguage(languageParam.language);
}
