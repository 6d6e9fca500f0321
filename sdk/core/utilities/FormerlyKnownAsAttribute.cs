namespace Sdk.Core.Utilities;

/// <summary>Earlier full type names of a type, so old configuration values still resolve.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, AllowMultiple = true)]
public sealed class FormerlyKnownAsAttribute(params string[] formerNames) : Attribute
{
    public string[] FormerNames { get; } = formerNames;
}
