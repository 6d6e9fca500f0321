namespace Sdk.Core.Serialization;

/// <summary>The object's concrete type is written under "core_InstanceType".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface)]
public sealed class EncodeInstanceTypeToJsonAttribute : Attribute;
