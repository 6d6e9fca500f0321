namespace Sdk.CrossPromo;

/// <summary>Decides whether a promoted title may be offered at all.</summary>
public interface IAdFilter
{
    void Initialize();
    void Deinitialize();
    bool CanShowAd(AdFilterArgs args);
}
