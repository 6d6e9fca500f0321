namespace Sdk.Core.Serialization;

/// <summary>The engine's mark for serialising a private field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
