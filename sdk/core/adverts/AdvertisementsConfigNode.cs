using Sdk.Core.Config;
using Sdk.Core.Serialization;

namespace Sdk.Core.Adverts;

/// <summary>The advertisements service's settings; the editor status serves only development runs.</summary>
public sealed class AdvertisementsConfigNode : ConfigNode
{
    public const string NodeKey = "ads";
    public const string DefaultName = "Advertisements Config Node";

    [DontSerializeToJson] public AdvertisingIdentifierStatus editorAdvertisementIdentifierStatus = new(Guid.NewGuid().ToString(), "", true);

    /// <summary>Seconds a read waits for the device before it ends without an answer; 0 or less waits without limit.</summary>
    public float fetchTimeoutSeconds = 10f;

    public override string Key => NodeKey;
}
