using Platform.Core;

namespace Sdk.Core.Privacy;

/// <summary>The receiver object of the native privacy popup: its closing message becomes <see cref="PopupClosed"/>.</summary>
public sealed class PrivacyPolicyViewController : Component
{
    public event Action? PopupClosed;

    /// <summary>Sent by the native popup when the player accepted (its text is not used).</summary>
    public void NativePopupClosed(string message) => PopupClosed?.Invoke();
}
