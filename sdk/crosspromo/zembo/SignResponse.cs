/*
 * Carries a signature answer in JSON-mapped fields and exposes them read-only through
 * IAdSignature; a new instance answers empty texts and zeros.
 */
using Sdk.Core.Serialization;

namespace Sdk.CrossPromo.Zembo;

/// <summary>A store signature; this platform answers it empty.</summary>
public sealed class SignResponse : IAdSignature
{
    [SerializeToJsonAs("promoted_app")] public string promotedAppId = "";
    [SerializeToJsonAs("source_app")] public string promotingAppId = "";
    /// <summary>
    /// Unlike the other fields, nonce and signature name no JSON key of their own.
    /// </summary>
    public string nonce = "";
    public string signature = "";
    [SerializeToJsonAs("campaign_id")] public ushort campaignId;
    [SerializeToJsonAs("timestamp")] public long timestamp;

    public string Signature => signature;
    public string Nonce => nonce;
    public long Timestamp => timestamp;
    public ushort CampaignId => campaignId;
    public string PromotedAppId => promotedAppId;
    public string PromotingAppId => promotingAppId;
}
