using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Adverts;

/// <summary>Reads the advertising identifier through the first platform reader the program has.</summary>
public sealed class AdvertisementsService : CoreService, IAdvertisementsService
{
    private readonly AdvertisingIdentifierStatusProvider? provider;

    public AdvertisementsService()
    {
        var type = ReflectionUtility.GetInheritingTypes(typeof(AdvertisingIdentifierStatusProvider)).FirstOrDefault();
        if (type is null)
        {
            Log.Error("Unable to create AdvertisingIdentifierStatusProvider. Implementation not found.");
            return;
        }
        object? created = null;
        try { created = ReflectionUtility.CanCreate(type) ? ReflectionUtility.CreateInstance(type) : null; }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error(e.Message); }
        provider = created as AdvertisingIdentifierStatusProvider;
        if (provider is null) Log.Error($"Failed to create AdvertisingIdentifierStatusProvider. Could not create instance of type {type}.");
    }

    protected override void Initialize() { }
    protected override void Deinitialize() { }

    public Task<IAdvertisingIdentifierStatus> GetAdvertisingIdentifierStatusAsync()
    {
        if (provider is null)
        {
            Log.Error("Cannot perform GetAdvertisingIdentifierStatusAsync. Advertising identifier status provider does not exist.");
            return Task.FromResult<IAdvertisingIdentifierStatus>(default(AdvertisingIdentifierStatus));
        }
        return provider.GetAdvertisingIdentifierStatusAsync();
    }
}
