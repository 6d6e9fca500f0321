using Sdk.Core.Config;
using Sdk.Core.Serialization;
using Sdk.Core.Utilities;

namespace Sdk.Core.Logging;

/// <summary>The logger's settings in the configuration; the release settings are the ones in force.</summary>
public sealed class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    public const string NodeKey = "Veltrim.FilteredLoggerConfigurator.LoggerConfiguratorConfigNode";

    public BuildFilterSettings releaseBuildFilterSettings = new() { typeFilter = (int)(Severity.Warning | Severity.Error) };
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new() { name = "Predefined Categories", disableNameChanges = true, disableCategoriesChanges = true };
    public List<CategoryConfig> customCategories = new();
    public List<CategoryGroup> groupedCategories = new();

    [DontSerializeToJson] private List<CategoryConfig>? allCategories;

    public override string Key => NodeKey;

    private BuildFilterSettings Settings => releaseBuildFilterSettings ?? new BuildFilterSettings();

    public IReadOnlyList<CategoryConfig> AllCategories => allCategories ??= BuildCategories();

    private List<CategoryConfig> BuildCategories()
    {
        var list = new List<CategoryConfig>();
        if (predefinedCategories?.categories is { } pre) list.AddRange(pre.Where(c => c is not null));
        if (customCategories is not null) list.AddRange(customCategories.Where(c => c is not null));
        if (groupedCategories is not null)
            foreach (var g in groupedCategories)
                if (g?.categories is not null) list.AddRange(g.categories.Where(c => c is not null));
        return list;
    }

    public IReadOnlyList<CategoryConfig>? Categories => AllCategories;
    public int TypeFilter => Settings.typeFilter;
    public bool DisableBuiltInOutput => true;

    public Type OutputProviderType
    {
        get
        {
            var t = ReflectionUtility.GetTypeIncludingFormerNames(Settings.outputType);
            return t is not null && typeof(ILoggerOutput).IsAssignableFrom(t) && ReflectionUtility.CanCreate(t) ? t : typeof(EngineConsoleOutput);
        }
    }

    public bool AutogenerateCategories => Settings.autogenerateCategories;

    protected override void OnContentExternallyUpdated() => allCategories = null;
}
