namespace Sdk.Core.Logging;

/// <summary>Severities as bit flags; filters are 32-bit masks and "everything" is <see cref="Everything"/>.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
    Everything = int.MaxValue,
}
