namespace Sdk.Core.Firebase;

/// <summary>The analytics service.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseService : ICoreService, IFirebaseAnalytics;
