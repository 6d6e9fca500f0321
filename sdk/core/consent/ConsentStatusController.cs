using Sdk.Core.Adverts;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Consent;

/// <summary>
/// The consent store seen by the consent service: the configured store for every type but the advertising
/// identifier, which follows the device's setting through the advertising-identifier service.
/// </summary>
public sealed class ConsentStatusController : IConsentStatusData
{
    private readonly IConsentStatusData? store;
    private readonly IAdvertisingIdService? advertisingId;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public ConsentStatusController(string? consentStatusDataTypeName)
    {
        store = CreateStore(consentStatusDataTypeName);
        if (store is null)
            Log.Error($"{nameof(ConsentStatusController)} could not create instance of '{consentStatusDataTypeName}'. Consent statuses won't be saved. Check '{nameof(ConsentConfigNode)}'");
        advertisingId = Core.GetService<IAdvertisingIdService>();
        if (advertisingId is not null)
            advertisingId.ConsentStatusChanged += status => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
    }

    // only a known store class is made from the configuration
    private static IConsentStatusData? CreateStore(string? typeName)
    {
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null || !typeof(IConsentStatusData).IsAssignableFrom(type) || !ReflectionUtility.CanCreate(type)) return null;
        try { return ReflectionUtility.CreateInstance(type) as IConsentStatusData; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{nameof(ConsentStatusController)}: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (consentType == ConsentType.AdvertisingIdentifier) return advertisingId?.GetCachedConsentStatus() ?? ConsentStatus.Unknown;
        return store?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => store?.SetConsentStatus(consentType, status);

    public Task<bool> SaveConsentStatuses() => store?.SaveConsentStatuses() ?? Task.FromResult(false);

    /// <summary>One fetch of the advertising identifier and its status from the device, then the store.</summary>
    public async Task WaitForInitialization()
    {
        if (advertisingId is not null) await advertisingId.GetAdvertisingIdInfoAsync().OnMainThread();
        if (store is not null) await store.WaitForInitialization().OnMainThread();
    }
}
