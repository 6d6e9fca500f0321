namespace Sdk.Core.Serialization;

/// <summary>An enumeration is written by name, any other scalar in quotes.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Enum)]
public sealed class SerializeToJsonAsStringAttribute : Attribute;
