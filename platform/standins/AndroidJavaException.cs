namespace Platform.Standins;

/// <summary>What the Android bridge raises for a class, method or field the phone does not have.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);
