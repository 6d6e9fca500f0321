namespace Sdk.CrossPromo;

/// <summary>One ad unit's queues per placement and the ads made from them.</summary>
public interface IAdUnitController
{
    bool IsAvailable { get; }
    void Initialize();
    void Deinitialize();
    IAd? GetAdForPlacement(string placement);
    void SetWaterfallsData(List<WaterfallEntry> entries);
    bool IsAdAvailableForPlacement(string placement);
    void AdvanceQueue(string placement);
}
