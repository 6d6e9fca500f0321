namespace Sdk.CrossPromo;

/// <summary>Allows every title (runs without a package manager).</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize() { }
    public void Deinitialize() { }
    public bool CanShowAd(AdFilterArgs args) => true;
}
