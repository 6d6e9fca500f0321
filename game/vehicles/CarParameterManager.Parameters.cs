using Game.Flow;
using Game.Level;
using Game.Level.Gates;
using Game.Meta;
using Platform.Animation;
using static Game.Vehicles.TitleGroups;

namespace Game.Vehicles;

/// <summary>The vehicle parameters derived from the three upgrade levels.</summary>
public sealed partial class CarParameterManager
{
    /// <summary>The physical tuning of the vehicle and the flyer for one set of upgrade levels.</summary>
    public sealed class CarParameters
    {
        public float frictionSlip;
        public float frictionValue;
        public float torque;
        public float accelerationBoost;
        public float flyingBoost;
        public float flyingBoostTime;
        public float jumpBoost;
        public float coinsMultiplier;
        public float offlineEarning;
        public float startTimeScale;
        public float speedAcceleratioForce;
        public float maxUpVelocity;
    }

    private static readonly CarParameters NoParameters = new();

    /// <summary>The current parameters of the scene's manager; an all-zero record when the scene has none.</summary>
    public static CarParameters CurrentParameters => Instance?.currentParameters ?? NoParameters;

    public CarParameters currentParameters = new();
    public CarParameters minParameters = new();
    public CarParameters maxParameters = new();
    public CarParameters max150Parameters = new();
    public CarParameters max200Parameters = new();
    public bool useFakeParametersFrom0To100Curve;
    public AnimationCurve fakeParametersFrom0To100Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve timeScaleCurve = AnimationCurve.Constant(0f, 200f, 1f);
    public int engineUpgradeSteps = 100;
    public int tiresUpgradeSteps = 100;
    public int offlineEarningsUpgradeSteps = 100;
    public AnimationCurve parameterFlyingForceCurve = new();
    public AnimationCurve parameterMaxUpVelocityCurve = new();
    public AnimationCurve parameterSpeedAccelerationCurve = new();
    public AnimationCurve parameterCoinsMultiplierCurve = new();

    /// <summary>(engine level + tires level) / 2, with the per-level values when levels count per game level.</summary>
    public float AvgUpgradesLvl => useUpgradesPerLevel
        ? (engineUpgradeIndexPerLevel + tiresUpgradeIndexPerLevel) * 0.5f
        : (engineUpgradeIndex + tiresUpgradeIndex) * 0.5f;

    /// <summary>The time scale a run starts with: 1 with math gates, the live-ops clock in live-ops mode, else the engine's.</summary>
    public float GetStartTimeScale()
    {
        if (MathMultiplierController.IsInstanceNotNull) return 1f;
        if (GameManager.liveOps) return LiveOpsManager.liveOpsTimeScale;
        return currentParameters.startTimeScale;
    }

    public float GetCurrentCoinMultiplier() => currentParameters.coinsMultiplier;

    /// <summary>Recomputes <see cref="currentParameters"/> from the levels; fields a title does not compute keep their values.</summary>
    public void UpdateCurrentCarParameters()
    {
        int e = useUpgradesPerLevel ? engineUpgradeIndexPerLevel : engineUpgradeIndex;
        int t = useUpgradesPerLevel ? tiresUpgradeIndexPerLevel : tiresUpgradeIndex;
        int o = offlineEarningUpgradeIndex;
        var p = currentParameters;
        var title = Title;

        if (title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo)
        {
            if (useFakeParametersFrom0To100Curve)
            {
                if (e <= 100) e = (int)Math.Round(fakeParametersFrom0To100Curve.Evaluate(e * 0.01f) * 100f);
                if (t <= 100) t = (int)Math.Round(fakeParametersFrom0To100Curve.Evaluate(t * 0.01f) * 100f);
            }
            FromCurves(p, e, t, o);
            return;
        }
        if (title == VarionTypeEnum.Kestrova || IsRagdoll(title))
        {
            float m = (e + t) * 0.5f;
            if (title == VarionTypeEnum.Kestrova && LevelSelectController.Instance is { } levels)
            {
                if (levels.TotalLevelID == 1) m = Math.Clamp(m, 0f, 4f);
                else if (levels.TotalLevelID == 2) m = Math.Clamp(m, 0f, 7f);
            }
            FromCurves(p, m, m, o);
            return;
        }

        // a live-ops mission plays with its own engine and boost levels
        if (GameManager.liveOps && LiveOpsManager.Instance is { } missions)
        {
            missions.InitMissions(false);
            e = Math.Clamp(missions.currentParameters.engineUpgrade, 0, 199);
            t = Math.Clamp(missions.currentParameters.boostUpgrade, 0, 199);
        }
        Progress(e, engineUpgradeSteps, true, out var from, out var to, out float te);
        p.torque = Lerp(from.torque, to.torque, te);
        p.jumpBoost = Lerp(from.jumpBoost, to.jumpBoost, te);
        p.accelerationBoost = Lerp(from.accelerationBoost, to.accelerationBoost, te);
        p.startTimeScale = timeScaleCurve.Evaluate(e);
        Progress(t, tiresUpgradeSteps, true, out from, out to, out float tt);
        p.frictionSlip = Lerp(from.frictionSlip, to.frictionSlip, tt);
        p.frictionValue = Lerp(from.frictionValue, to.frictionValue, tt);
        p.flyingBoost = Lerp(from.flyingBoost, to.flyingBoost, tt);
        p.flyingBoostTime = Lerp(from.flyingBoostTime, to.flyingBoostTime, tt);
        Progress(o, offlineEarningsUpgradeSteps, false, out from, out to, out float to2);
        p.coinsMultiplier = Lerp(from.coinsMultiplier, to.coinsMultiplier, to2);
    }

    /// <summary>The curve titles' parameters: acceleration and time scale at one level, the flight at another, coins at a third.</summary>
    private void FromCurves(CarParameters p, float engine, float flight, float coins)
    {
        p.speedAcceleratioForce = parameterSpeedAccelerationCurve.Evaluate(engine);
        p.startTimeScale = timeScaleCurve.Evaluate(engine);
        p.flyingBoost = parameterFlyingForceCurve.Evaluate(flight);
        p.maxUpVelocity = parameterMaxUpVelocityCurve.Evaluate(flight);
        p.coinsMultiplier = parameterCoinsMultiplierCurve.Evaluate(coins);
    }

    /// <summary>Where a level lies: up to 100 between the level-0 and level-100 records by level / steps (optionally
    /// reshaped), above 100 between the level-100 and level-200 records by (level - 100) / 100.</summary>
    private void Progress(int level, int steps, bool reshape, out CarParameters from, out CarParameters to, out float t)
    {
        if (level <= 100)
        {
            t = steps > 0 ? level / (float)steps : 1f;
            if (reshape && useFakeParametersFrom0To100Curve) t = fakeParametersFrom0To100Curve.Evaluate(t);
            from = minParameters;
            to = maxParameters;
        }
        else
        {
            t = (level - 100) / 100f;
            from = maxParameters;
            to = max200Parameters;
        }
        t = Math.Clamp(t, 0f, 1f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
