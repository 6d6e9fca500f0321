namespace Sdk.CrossPromo;

/// <summary>Reports an ad's impression; answers true when it handled it.</summary>
public interface IImpressionTarget
{
    int Priority { get; }
    void Initialize();
    void Deinitialize();
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info);
}
