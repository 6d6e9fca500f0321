using Platform.Core;
using Sdk.Core.Localization;
using SdkCore = Sdk.Core.Core;

namespace Game.Flow;

/// <summary>
/// Drops its label's parameters in the languages listed (whose texts carry no placeholder), and gives them back in
/// every other language. A label that wakes before the localization service exists waits for the SDK's start.
/// </summary>
public sealed class IgnoreLabelParameters : Component
{
    public List<string> ignoreLanguages = new();

    [NonSerialized] public Label? label;
    [NonSerialized] public List<string> defaultParameters = new();
    private readonly List<string> emptyParameters = new();
    private Sdk.Core.ILocalizationService? _service;

    protected override void Wake()
    {
        label = GetComponent<Label>();
        if (label is null)
        {
            EngineLog.Warning($"IgnoreLabelParameters on '{Name}': the object has no label; nothing is dropped");
            return;
        }
        defaultParameters = label.Parameters;
        if (SdkCore.Localization is null) SdkCore.InitializationSucceeded += Subscribe;
        else Subscribe();
    }

    private void Subscribe()
    {
        SdkCore.InitializationSucceeded -= Subscribe;
        if (IsDestroyed || _service is not null) return;
        _service = SdkCore.Localization;
        if (_service is null) return;
        _service.LanguageChanged += LanguageChanged;
        LanguageChanged(_service.ActiveLanguage);
    }

    public void LanguageChanged(ILanguage? language)
    {
        if (label is null || label.IsDestroyed) return;
        bool ignore = language is not null && ignoreLanguages.Contains(language.Name);
        label.Parameters = ignore ? emptyParameters : defaultParameters;
    }

    protected override void OnDestroy()
    {
        SdkCore.InitializationSucceeded -= Subscribe;
        if (_service is not null) _service.LanguageChanged -= LanguageChanged;
    }
}
