using Platform.Core;
using Platform.Device;
using Platform.UI;
using Sdk.Core.Metadata;
using SdkCore = Sdk.Core.Core;

namespace Game.Ads;

/// <summary>
/// A menu button that opens the privacy policy in the system browser: the address set on the button, else, once the
/// SDK is initialised, the application metadata's privacy-policy address (kept for later clicks).
/// </summary>
public class PrivacyPolicyButton : Component
{
    public string urlToOpen = "";

    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(OnClick);

    /// <summary>The address of the metadata service; empty when it has none.</summary>
    protected virtual string? MetadataUrl(IApplicationMetadataService metadata) => metadata.GetPrivacyPolicyUrl(false);

    public void OnClick()
    {
        if (SdkCore.IsInitialized && urlToOpen.Length == 0 && SdkCore.GetService<IApplicationMetadataService>() is { } metadata)
            urlToOpen = MetadataUrl(metadata) ?? "";
        if (urlToOpen.Length > 0) UrlOpener.Open(urlToOpen);
    }
}
