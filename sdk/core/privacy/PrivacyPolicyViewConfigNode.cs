using Sdk.Core.Config;
using Sdk.Core.Metadata;
using Sdk.Core.Serialization;

namespace Sdk.Core.Privacy;

/// <summary>
/// The privacy-policy popup: whether the game pauses while it shows, its texts by localization key or as written,
/// and how long it may take to answer. The addresses come from the application metadata service.
/// </summary>
public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    public const string NodeKey = "core.default_pp_screen";
    public const string DefaultName = "Privacy Policy View Config Node";

    [DontSerializeToJson] public string termsOfServiceUrl = "";
    [DontSerializeToJson] public string privacyPolicyUrl = "";
    [DontSerializeToJson] public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
    [DontSerializeToJson] public int companyIndex;

    public bool pauseGameWhenDisplayingPopup = true;
    public bool useLocalizationModule = true;
    public string popupTitleKey = "pp_popup_title";
    public string popupContentKey = "pp_popup_contents_both";
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    public string cancelMessageKey = "pp_cancel_label";
    public string popupTitleText = "Important Notice";
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    public string termsOfServiceButtonLabelText = "Terms of Service";
    public string acknowledgeButtonLabelText = "Accept & Continue";
    public string cancelMessageText = "You need to accept the privacy policy first.";

    /// <summary>
    /// Seconds the view waits for the popup to report that it closed before it gives up without an answer (the
    /// consents then stay unknown and are asked for again at the next start); 0 or less waits without limit.
    /// </summary>
    public float closeTimeoutSeconds = 600f;

    public override string Key => NodeKey;
}
