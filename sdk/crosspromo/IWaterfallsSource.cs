namespace Sdk.CrossPromo;

/// <summary>Delivers the waterfalls of the ad units to their controllers.</summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController?> getAdController);
    void Deinitialize();
    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}
