using Platform.Core;

namespace Sdk.Core.Localization;

/// <summary>A scene component that owns one <see cref="LocalizedText"/>, keeps it current across language switches and hands it to its subclass.</summary>
public abstract class LocalizedTextComponent : Component, ILanguageChangeObserver
{
    public LocalizedText localizedText = new();

    public LocalizedText Text => localizedText;
    public bool RegisteredInLocalizationService { get; private set; }

    protected override void Start() => Initialize();

    protected override void OnDestroy() => Deinitialize();

    public virtual void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public virtual void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public virtual void OnLanguageChanged(ILanguage language) => Refresh();

    public virtual void OnLanguageChanged(string languageName) => Refresh();

    /// <summary>Follows the text's updates and the language switches, and shows the text as it is now.</summary>
    public virtual void Initialize()
    {
        localizedText.ValueUpdated -= TextUpdated;
        localizedText.ValueUpdated += TextUpdated;
        if (!RegisteredInLocalizationService && Core.Localization is { } service) service.RegisterILanguageChangeObserver(this);
        Refresh();
    }

    public virtual void Deinitialize()
    {
        if (RegisteredInLocalizationService && Core.Localization is { } service) service.UnregisterILanguageChangeObserver(this);
        localizedText.ValueUpdated -= TextUpdated;
    }

    /// <summary>Called whenever the text may have changed.</summary>
    public abstract void TextUpdated();

    /// <summary>Marks the text out of date; its recompute tells <see cref="TextUpdated"/> (at once unless a batch edit is open).</summary>
    private void Refresh()
    {
        localizedText.MarkDirty();
        if (localizedText.IsDirty) TextUpdated();
    }
}
