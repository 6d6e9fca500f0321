namespace Sdk.Core.Firebase;

/// <summary>The platform's analytics implementation behind <see cref="FirebaseService"/> (not a service itself).</summary>
public interface IFirebase : IFirebaseAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}
