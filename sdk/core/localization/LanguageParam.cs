using Platform.Core;

namespace Sdk.Core.Localization;

/// <summary>A language named in the scene, handed to the localization commands by a button.</summary>
public sealed class LanguageParam : Component
{
    public string language = "";
}
