namespace Sdk.Core.Config;

/// <summary>The diagnostics switch: SDK errors are raised only when <see cref="throwExceptions"/> is "true" (any case).</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    public const string NodeKey = "diagnostics";

    public string throwExceptions = "true";

    public override string Key => NodeKey;

    public bool ThrowExceptions => string.Equals(throwExceptions, "true", StringComparison.OrdinalIgnoreCase);
}
