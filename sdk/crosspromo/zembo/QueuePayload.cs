using Sdk.Core.Serialization;

namespace Sdk.CrossPromo.Zembo;

/// <summary>The queue request: who asks, from where, for which ad units.</summary>
public sealed class QueuePayload
{
    [SerializeToJsonAs("idfa")] public string idfa = ZemboWaterfallSource.DefaultIdfa;
    [SerializeToJsonAs("idfv")] public string? idfv;
    [SerializeToJsonAs("app_id")] public string appId = "";
    [SerializeToJsonAs("device_region")] public string regionCode = "";
    [SerializeToJsonAs("device_language")] public string deviceLanguage = "";
    [SerializeToJsonAs("ad_units")] public List<string> adUnits = new();
}
