namespace Sdk.Core.Serialization;

/// <summary>An enumerable object is written as a record (its fields) instead of as an array.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonDirectlyAttribute : Attribute;
