namespace Sdk.Core;

/// <summary>The contract every SDK service implements; its sub-contracts are the service interfaces.</summary>
public interface ICoreService : ICoreServiceBase;
