namespace Sdk.CrossPromo;

/// <summary>Carries out an ad's click; answers true when it handled it.</summary>
public interface IClickTarget
{
    int Priority { get; }
    void Initialize();
    void Deinitialize();
    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo info);
}
