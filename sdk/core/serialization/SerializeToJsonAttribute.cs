namespace Sdk.Core.Serialization;

/// <summary>A non-public field is written; a public field with the standard not-serialised mark is written after all.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAttribute : Attribute;
