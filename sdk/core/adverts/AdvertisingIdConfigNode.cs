using Sdk.Core.Config;
using Sdk.Core.Consent;
using Sdk.Core.Serialization;

namespace Sdk.Core.Adverts;

/// <summary>
/// The advertising-identifier settings. The editor values serve only development runs; the device path does not
/// act on them. <see cref="fetchTimeoutSeconds"/> bounds the wait for the device's answer.
/// </summary>
public sealed class AdvertisingIdConfigNode : ConfigNode
{
    public const string NodeKey = "advertising_id";
    public const string DefaultName = "Advertising ID Config Node";

    public bool maskAdvertisingIdConsentValueWhenNotRequired = true;
    public ConsentStatus editorAdvertisingIdConsentStatus = ConsentStatus.Granted;
    [DontSerializeToJson] public string editorAdvertisingId = Guid.NewGuid().ToString();

    /// <summary>Seconds a fetch waits for the device before it ends without an answer; 0 or less waits without limit.</summary>
    public float fetchTimeoutSeconds = 10f;

    public override string Key => NodeKey;
}
