using Sdk.Core.Config;

namespace Sdk.Core.Localization;

/// <summary>The configuration node as the service uses it: the selectable languages and the translations subtree.</summary>
public class LocalizationConfigNodeController
{
    public LocalizationConfigNode configNode;
    /// <summary>The supported languages, in configuration order until a caller of the service reorders them.</summary>
    public readonly List<ILanguage> languagesCache = new();
    /// <summary>The translations subtree, read in place from the configuration; none without the node.</summary>
    public PropertyTree? localizationPropertyTree;

    public LocalizationConfigNodeController(LocalizationConfigNode node) => configNode = node;

    /// <summary>Takes the translations subtree from the configuration and rebuilds the list of selectable languages.</summary>
    public void Load(PropertyTree? configuration)
    {
        var node = configuration?.GetPropertyTree(LocalizationConfigNode.NodeKey);
        localizationPropertyTree = node?.GetPropertyTree(LocalizationConfigNode.TranslationsKey);
        languagesCache.Clear();
        foreach (var language in configNode.languages)
            if (language is { isSupported: true }) languagesCache.Add(language);
    }
}
