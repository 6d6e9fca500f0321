namespace Sdk.Core.Consent;

/// <summary>A consent view class and the mask of consent types it serves.</summary>
public sealed class ConsentViewInfo(Type viewType)
{
    public Type ViewType { get; } = viewType;
    public ConsentType Mask { get; set; }

    public IConsentView CreateView() => (IConsentView)Activator.CreateInstance(ViewType)!;
}
