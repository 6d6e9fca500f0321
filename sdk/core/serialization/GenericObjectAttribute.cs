namespace Sdk.Core.Serialization;

/// <summary>The field's data lives in the generic data of the record's owner.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GenericObjectAttribute : Attribute;
