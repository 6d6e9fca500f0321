using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;
using Sdk.Core.Utilities;
using SdkCore = Sdk.Core.Core;

namespace Game.Flow;

/// <summary>One language of the languages board: shows the language's own name and makes it active when clicked.</summary>
public sealed class LanguageButton : Component
{
    /// <summary>Raised with the language's name after a click has made it active.</summary>
    public event Action<string>? ClickedAction;

    public Button? button;
    /// <summary>Marks the selected language.</summary>
    public SceneObject? toggle;
    public Text? title;
    public bool toUpper = true;
    [NonSerialized] public bool selectedState;
    private string _languageName = "";
    private Button? _hooked;

    public string languageName => _languageName;

    public void Init(string langName, string translatedLangName)
    {
        SceneObject.Name = langName;
        _languageName = langName;
        if (title is Label label)
        {
            label.CaseFormat = toUpper ? TextCaseFormat.UpperCase : TextCaseFormat.Raw;
            label.UseNonLocalizedTextInput = true;
            label.SetTextDirectly(translatedLangName);
        }
        else if (title is not null) title.Value = toUpper ? translatedLangName.ToUpperInvariant() : translatedLangName;
        button ??= GetComponent<Button>();
        if (button is not null && _hooked is null)
        {
            button.OnClick.AddListener(Clicked);
            _hooked = button;
        }
        selectedState = false;
        toggle?.SetActive(false);
    }

    public void Clicked()
    {
        SdkCore.Localization?.SetActiveLanguage(_languageName);
        ClickedAction?.Invoke(_languageName);
    }

    /// <summary>Shows or hides the tick when the selection of this language changed.</summary>
    public void RefreshButton(string lang)
    {
        bool selected = string.Equals(_languageName, lang, StringComparison.Ordinal);
        if (selected == selectedState) return;
        selectedState = selected;
        toggle?.SetActive(selected);
    }

    protected override void OnDestroy() => _hooked?.OnClick.RemoveListener(Clicked);
}
