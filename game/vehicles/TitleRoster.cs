using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// The vehicles of a title that drives a roster of its own: placed in the title's own content (switched on for that
/// title alone), its entries replace the shared roster of the <see cref="NewCarCounterManager"/> before it wakes.
/// </summary>
public sealed class TitleRoster : Component
{
    public NewCarCounterManager.CarSettings[] carParameters = Array.Empty<NewCarCounterManager.CarSettings>();

    /// <summary>The roster of the running title, or null when the title drives the shared one.</summary>
    public static NewCarCounterManager.CarSettings[]? Active
        => SceneObject.FindFirstOfType<TitleRoster>(includeInactive: true) is { carParameters.Length: > 0 } r ? r.carParameters : null;
}
