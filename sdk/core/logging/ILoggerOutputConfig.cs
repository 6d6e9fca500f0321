namespace Sdk.Core.Logging;

/// <summary>An output with its filter: which severities, which categories, which priorities.</summary>
public interface ILoggerOutputConfig
{
    IReadOnlyList<CategoryConfig>? Categories { get; }
    int TypeFilter { get; }
    Type OutputProviderType { get; }
    bool DisableBuiltInOutput { get; }
}
