using Platform.Core;
using Sdk.Core.Logging;

namespace Sdk.Core.Localization;

/// <summary>The older name of <see cref="LocalizationCommands"/>, kept so that older scenes still load.</summary>
public sealed class LocaleCommands : Component
{
    public void SetActiveLanguage(LanguageParam languageParam)
    {
        Log.Warning("LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead.");
        Core.GetService<ILocalizationService>()?.SetActiveLanguage(languageParam.language);
    }
}
