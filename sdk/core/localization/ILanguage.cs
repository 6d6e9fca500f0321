using System.Globalization;

namespace Sdk.Core.Localization;

/// <summary>A language the application offers, read-only.</summary>
public interface ILanguage
{
    string Name { get; }
    string TranslatedName { get; }
    bool RightToLeft { get; }
    CultureInfo CultureInfo { get; }
}
