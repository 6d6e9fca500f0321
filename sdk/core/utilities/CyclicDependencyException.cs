namespace Sdk.Core.Utilities;

public sealed class CyclicDependencyException(string message) : Exception(message);
