namespace Sdk.Core.Serialization;

/// <summary>The field is never written or read.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DontSerializeToJsonAttribute : Attribute;
