namespace Sdk.Core;

/// <summary>Marks the contract under which a plain implementation is identified.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;
