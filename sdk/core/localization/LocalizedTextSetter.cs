using Platform.Content;
using Sdk.Core.Logging;

namespace Sdk.Core.Localization;

/// <summary>Hands its localized text to an event bound in the scene (for example a text widget's setter).</summary>
public class LocalizedTextSetter : LocalizedTextComponent
{
    public EventList<string> textChanged = new();
    /// <summary>A key from older scene data; moved into the text when the text is empty.</summary>
    public string localizedStringKey = "";

    public override void Initialize()
    {
        if (!string.IsNullOrEmpty(localizedStringKey))
        {
            if (string.IsNullOrEmpty(localizedText.localizedEntry?.Value))
            {
                localizedText.ValueUpdated -= TextUpdated;
                localizedText = new LocalizedText(localizedStringKey, true);
                localizedStringKey = "";
            }
            else
                Log.Error($"LocalizedTextSetter contains legacy localization key ({localizedStringKey}), but it cannot be restored to already filled localizedText ({localizedText.localizedEntry?.localizedStringKey}).", SceneObject);
        }
        base.Initialize();
    }

    public override void TextUpdated() => textChanged?.Invoke(localizedText.Value);
}
