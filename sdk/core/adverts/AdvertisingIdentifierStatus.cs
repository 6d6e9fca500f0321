namespace Sdk.Core.Adverts;

public struct AdvertisingIdentifierStatus : IAdvertisingIdentifierStatus
{
    public string advertisingIdentifier;
    public string errorMessage;
    public bool isSupported;

    public AdvertisingIdentifierStatus(string advertisingIdentifier, string errorMessage, bool isSupported)
    {
        this.advertisingIdentifier = advertisingIdentifier;
        this.errorMessage = errorMessage;
        this.isSupported = isSupported;
    }

    public readonly string AdvertisingIdentifier => advertisingIdentifier ?? "";
    public readonly string ErrorMessage => errorMessage ?? "";
    public readonly bool IsSupported => isSupported;
}
