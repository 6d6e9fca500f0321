namespace Sdk.Core.Logging;

/// <summary>The filter of one dot-separated category of callers.</summary>
public sealed class CategoryConfig
{
    public string category = "";
    public int logTypeFilter = int.MaxValue;
    public uint minimumPriority;
    public bool readOnlyCategory;

    public CategoryConfig() { }

    public CategoryConfig(string category, int logTypeFilter = int.MaxValue, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static int EvaluateSeverityFilter(bool info, bool warning, bool error) =>
        (info ? (int)Severity.Info : 0) | (warning ? (int)Severity.Warning : 0) | (error ? (int)Severity.Error : 0);

    public static int EvaluateSeverityFilter(bool[] switches) =>
        EvaluateSeverityFilter(switches.Length > 0 && switches[0], switches.Length > 1 && switches[1], switches.Length > 2 && switches[2]);

    public override string ToString() => category;
}
