using Platform.Animation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// A title's own roster: placed in the title's own content (switched on for that title alone), its entries replace
/// the shared roster of the <see cref="NewCarCounterManager"/> before that one wakes, so the title offers its own
/// vehicles or characters. A flying title's own flight tuning rides along: the curves of its parameters and its boost
/// tank, handed to the parameter manager (fields left empty keep the shared values); so does the coin multiplier over
/// the offline-earnings level of a title whose parameters come from curves.
/// </summary>
public sealed class TitleRoster : Component
{
    public NewCarCounterManager.CarSettings[] carParameters = Array.Empty<NewCarCounterManager.CarSettings>();
    public AnimationCurve? flyingForceCurve;
    public AnimationCurve? maxUpVelocityCurve;
    public AnimationCurve? speedAccelerationCurve;
    public AnimationCurve? coinsMultiplierCurve;
    /// <summary>The flight's boost tank in seconds, for a title whose parameters come from the curves alone (−1: kept).</summary>
    public float flyingBoostTime = -1f;

    /// <summary>The roster of the running title, or null when the title drives the shared one.</summary>
    public static NewCarCounterManager.CarSettings[]? Active =>
        SceneObject.FindAllOfType<TitleRoster>(includeInactive: true).Find(r => !r.IsDestroyed && r.carParameters.Length > 0)?.carParameters;

    // the roster itself is taken by the scene's roster when it wakes (see Active), whichever of the two wakes first
    protected override void Wake()
    {
        if (SceneObject.FindFirstOfType<CarParameterManager>() is not { } parameters) return;
        if (flyingForceCurve is not null) parameters.parameterFlyingForceCurve = flyingForceCurve;
        if (maxUpVelocityCurve is not null) parameters.parameterMaxUpVelocityCurve = maxUpVelocityCurve;
        if (speedAccelerationCurve is not null) parameters.parameterSpeedAccelerationCurve = speedAccelerationCurve;
        if (coinsMultiplierCurve is not null) parameters.parameterCoinsMultiplierCurve = coinsMultiplierCurve;
        if (flyingBoostTime >= 0f) parameters.currentParameters.flyingBoostTime = flyingBoostTime;
    }
}
