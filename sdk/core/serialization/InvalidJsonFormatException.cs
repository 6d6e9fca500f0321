namespace Sdk.Core.Serialization;

/// <summary>Raised by the JSON reader for text it cannot read.</summary>
public sealed class InvalidJsonFormatException(string message) : Exception(message);
