namespace Sdk.Core.Logging;

/// <summary>The output and severity filter of one kind of build.</summary>
public sealed class BuildFilterSettings
{
    public string outputType = typeof(EngineConsoleOutput).FullName!;
    public int typeFilter = int.MaxValue;
    public bool autogenerateCategories = true;
}
