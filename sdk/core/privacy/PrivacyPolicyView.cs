using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Logging;
using Sdk.Core.Metadata;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Privacy;

/// <summary>
/// The consent view that shows the native privacy-policy and terms-of-service popup and records acceptance: the
/// popup only reports that it was closed, so every type it was shown for ends granted. A popup that does not report
/// within the configured time ends the showing with an error, and nothing is granted.
/// </summary>
public sealed class PrivacyPolicyView : IConsentView
{
    public const string ReceiverObjectName = "core_default_pp_tos_view";
    public const string PopupClass = "com.tarvox.privacy.PrivacyPopup";

    // one popup at a time: the receiver object is one
    private static TaskCompletionSource<bool>? _open;

    static PrivacyPolicyView() => Platform.Core.Runtime.WorldReset += () => _open = null;

    public ConsentType SupportedConsentTypes =>
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates)
    {
        if (_open is not null) return new ConsentViewResult("Can't show multiple consent screens at once");
        var open = _open = new TaskCompletionSource<bool>();
        var controller = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ReceiverObjectName);
        void Closed() => open.TrySetResult(true);
        controller.PopupClosed += Closed;
        var node = Core.Config?.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.NodeKey) ?? new PrivacyPolicyViewConfigNode();
        var deadline = Deadline.Start(node.closeTimeoutSeconds, () => open.TrySetResult(false));
        bool closed;
        try
        {
            var metadata = Core.GetService<IApplicationMetadataService>();
            string privacyUrl = metadata?.GetPrivacyPolicyUrl(false) ?? "", termsUrl = metadata?.GetTermsOfServiceUrl(false) ?? "";
            using var popup = new AndroidJavaClass(PopupClass);
            popup.CallStatic("ConfigureTosAndPrivacyPolicyPopup", node.pauseGameWhenDisplayingPopup);
            var t = Texts(node);
            popup.CallStatic("ShowTosAndPrivacyPolicyPopup", t.title, t.content, t.terms, t.privacy, t.acknowledge, termsUrl, privacyUrl, t.cancel);
            closed = await open.Task.OnMainThread();
        }
        finally
        {
            deadline.Cancel();
            controller.PopupClosed -= Closed;
            NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ReceiverObjectName);
            _open = null;
        }
        if (!closed)
        {
            Log.Error($"{nameof(PrivacyPolicyView)}: the privacy popup did not report in {node.closeTimeoutSeconds} s; nothing is granted.");
            return new ConsentViewResult("The privacy popup did not answer in time.");
        }
        return new ConsentViewResult(currentStates.Select(s => new ConsentState(s.ConsentType, ConsentStatus.Granted)));
    }

    private static (string title, string content, string privacy, string terms, string acknowledge, string cancel) Texts(PrivacyPolicyViewConfigNode node)
    {
        var localization = Core.Localization;
        if (node.useLocalizationModule && localization is null)
            Log.Error("There is no Localization module in the project. Check your Privacy Policy View Config Node.");
        if (!node.useLocalizationModule || localization is null)
            return (node.popupTitleText, node.popupContentText, node.privacyPolicyButtonLabelText, node.termsOfServiceButtonLabelText,
                node.acknowledgeButtonLabelText, node.cancelMessageText);
        // a key the translations lack shows as the key itself, as every other localized text does
        string L(string key) => localization.GetString(key);
        return (L(node.popupTitleKey), L(node.popupContentKey), L(node.privacyPolicyButtonLabelKey), L(node.termsOfServiceButtonLabelKey),
            L(node.acknowledgeButtonLabelKey), L(node.cancelMessageKey));
    }
}
