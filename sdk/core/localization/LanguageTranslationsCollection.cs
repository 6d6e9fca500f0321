using System.Globalization;
using Sdk.Core.Config;
using Sdk.Core.Serialization;

namespace Sdk.Core.Localization;

/// <summary>
/// Every language's translations. In the configuration this is a subtree with one child per language (its name in
/// lower case) of key to translated text; the service reads that subtree in place, so reading the record from the
/// configuration builds nothing.
/// </summary>
public class LanguageTranslationsCollection : ICustomJsonSerialization
{
    public List<LanguageTranslations> languageTranslations = new();

    public PropertyTree Serialize()
    {
        var tree = new PropertyTree();
        foreach (var language in languageTranslations)
        {
            if (string.IsNullOrEmpty(language.languageName)) continue;
            var sub = new PropertyTree();
            foreach (var kv in language.translationKeyValues)
                if (!string.IsNullOrEmpty(kv.key)) sub.AddOrUpdateProperty(kv.key, kv.value ?? "");
            tree.AddPropertyTree(language.languageName.ToLower(CultureInfo.InvariantCulture), sub);
        }
        return tree;
    }

    public void Deserialize(PropertyTree tree) { }
}
