namespace Sdk.Core.Logging;

/// <summary>The built-in configuration: everything to the engine console.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public IReadOnlyList<CategoryConfig>? Categories => null;
    public int TypeFilter => int.MaxValue;
    public Type OutputProviderType => typeof(EngineConsoleOutput);
    public bool DisableBuiltInOutput => false;
}
