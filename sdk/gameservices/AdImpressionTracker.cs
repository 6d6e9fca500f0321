using Platform.Core;

namespace Sdk.GameServices;

/// <summary>
/// Takes every paid impression of the mediation adapter. The lifetime revenue, its milestone events and the
/// impression upload are not part of this build, so an impression handed here goes no further.
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public void Initialize() { }

    public void TrackImpression(IReadOnlyDictionary<string, object?> impressionData, string mediation, double revenue) { }
}
