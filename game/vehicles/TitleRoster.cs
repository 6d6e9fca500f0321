using Platform.Animation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// A title's own vehicles and flight tuning, kept in the title's own content: when it wakes (before the shared
/// roster does) it hands its entries and curves to the scene's roster and parameter manager. Fields left empty keep
/// the shared values.
/// </summary>
public sealed class TitleRoster : Component
{
    public NewCarCounterManager.CarSettings[] carParameters = Array.Empty<NewCarCounterManager.CarSettings>();
    public AnimationCurve? flyingForceCurve;
    public AnimationCurve? maxUpVelocityCurve;
    public AnimationCurve? speedAccelerationCurve;
    /// <summary>The flight's boost tank in seconds, for a title whose parameters come from the curves alone (−1: kept).</summary>
    public float flyingBoostTime = -1f;

    protected override void Wake()
    {
        if (carParameters.Length > 0 && SceneObject.FindFirstOfType<NewCarCounterManager>(includeInactive: true) is { } roster)
            roster.carParameters = carParameters;
        if (SceneObject.FindFirstOfType<CarParameterManager>(includeInactive: true) is not { } parameters) return;
        if (flyingForceCurve is not null) parameters.parameterFlyingForceCurve = flyingForceCurve;
        if (maxUpVelocityCurve is not null) parameters.parameterMaxUpVelocityCurve = maxUpVelocityCurve;
        if (speedAccelerationCurve is not null) parameters.parameterSpeedAccelerationCurve = speedAccelerationCurve;
        if (flyingBoostTime >= 0f) parameters.currentParameters.flyingBoostTime = flyingBoostTime;
    }
}
