namespace Sdk.Core.Adverts;

/// <summary>The advertising identifier as the advertisements service reads it.</summary>
public interface IAdvertisingIdentifierStatus
{
    string AdvertisingIdentifier { get; }
    string ErrorMessage { get; }
    bool IsSupported { get; }
}
