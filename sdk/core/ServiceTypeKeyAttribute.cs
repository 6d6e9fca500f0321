namespace Sdk.Core;

/// <summary>On a service contract: where the configuration names its implementation, and the default implementation.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string defaultType = "") : Attribute
{
    public string TypeKey { get; } = typeKey;
    public string DefaultType { get; } = defaultType;
}
