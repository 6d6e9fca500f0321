namespace Sdk.CrossPromo;

/// <summary>The embedded square's queues: an entry needs its video downloaded (and its host page, when it names one).</summary>
public sealed class EmbeddedSquareController : AdUnitControllerBase
{
    public EmbeddedSquareController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    protected override IAd? MakeAd(AdQueue queue, string placement) =>
        queue.GetNextReadyQueueElement(false, true) is { } data
            ? new EmbeddedSquare(data.localContentAssetUrl, true, DisplayedAdInfo.From(data, placement))
            : null;
}
