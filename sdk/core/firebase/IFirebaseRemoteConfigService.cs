namespace Sdk.Core.Firebase;

/// <summary>The remote-configuration service: the fetched values by key, and whether they are there.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseRemoteConfigService : ICoreService, IFirebaseRemoteConfigValues;
