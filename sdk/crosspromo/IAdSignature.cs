namespace Sdk.CrossPromo;

/// <summary>A store signature of a promoted title (served empty on this platform).</summary>
public interface IAdSignature
{
    string Signature { get; }
    string Nonce { get; }
    long Timestamp { get; }
    ushort CampaignId { get; }
    string PromotedAppId { get; }
    string PromotingAppId { get; }
}
