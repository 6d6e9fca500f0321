/*
 * Animates the cockpit panel from two loops. Update waits for the first gameplay frame, where
 * FirstGameplayFrame either removes the panel or prepares it, and from then on eases the throttle,
 * small gauge and boost gauge. PhysicsStep, held back until that frame has passed, switches the
 * lights, watches for the first hit and refreshes the percentage. Wreck sets enableWhiteNoise,
 * which moves PhysicsStep to its flicker branch and ends the start-up light routine. Touch input
 * and the vehicle from NewCarCounterManager feed both the gauges and the wreck.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Presentation.Dashboard;

/// <summary>
/// The cockpit's instrument panel: the throttle lever, a small gauge, the boost gauge, four groups of indicator lights,
/// the level number and the percentage of the level flown. At the vehicle's first hit the panel turns into a
/// flickering wreck. In Rindavo a remote switch (or the first-level rule) removes the panel at the start of the run
/// and leaves only the steering wheel, moved to its fallback place.
/// </summary>
public sealed class DashboardController : Component
{
    public const string _GAME_DASHBOARD_DISABLE_KEY = "_GAME_DASHBOARD_DISABLE";
    public bool _GAME_DASHBOARD_DISABLE_EDITOR = true;
    public bool disableDashboard;
    public bool disableDashboardAtFirstLevel;
    public Transform? steeringWheelTrans, steeringWheelParentTrans;

    public Transform? throttleHandleTrans;
    public Vector3 throttle0, throttle1;
    public Image? throttleLever, throttleHandle;
    [NonSerialized] public float throttleFactor;

    public Transform? smallSpeedometerRotateParent;
    /// <summary>
    /// Plain Euler numbers are blended, so the range may pass 360: factor 0 gives 494 (the same
    /// pose as 134), factor 1 gives 226.5, a sweep of 267.5 degrees.
    /// </summary>
    public Vector3 small0 = new(0f, 0f, 494f), small1 = new(0f, 0f, 226.5f);
    [NonSerialized] public float smallRotationFactor = 1f;
    [NonSerialized] public float smallRotationFactorDisortion, targetSmallRotationFactorDisortion;

    [NonSerialized] public bool enableWhiteNoise;
    public SceneObject?[] whiteNoiseObjectsToEnable = Array.Empty<SceneObject?>();
    public SceneObject?[] whiteNoiseObjectsToDisable = Array.Empty<SceneObject?>();
    public SceneObject?[] whiteNoiseObjectsToAnim = Array.Empty<SceneObject?>();
    [NonSerialized] public bool whiteNoisePhase0;
    /// <summary>
    /// Physics steps still to be skipped before the next pass over lights and percentage.
    /// </summary>
    [NonSerialized] public int noiseSkipFrame;

    /// <summary>Random blinkers, the start-up sequence (four or more), the double blinker (two or more) and the chaser.</summary>
    public SceneObject?[] lights0 = Array.Empty<SceneObject?>(), lights1 = Array.Empty<SceneObject?>(),
        lights2 = Array.Empty<SceneObject?>(), lights3 = Array.Empty<SceneObject?>();
    /// <summary>
    /// lights2index counts 0 to 9 while the panel is intact and 0 to 1 once it is wrecked.
    /// </summary>
    [NonSerialized] public int lights3index, lights2index, randomIndex0;

    public bool useBoost = true;
    public Transform? boostRotateTrans;
    public Vector3 boost0 = new(0f, 0f, 180f), boost1 = new(0f, 0f, -180f);
    public float boostAddFactor = 0.105f, boostMultiplierFactor = 0.82f;
    public Image? boostFillImage;
    [NonSerialized] public float boostFactor, boostTargetFactor = 1f;
    [NonSerialized] public bool boostStartAnim;

    public DashboardBrokenGlass? brokenGlass;
    public DashboardWunderTarvoxBaum?[] dashboardWunderTarvoxBaums = Array.Empty<DashboardWunderTarvoxBaum?>();
    public Label? levelNumberLabel, levelCompletedPercentage;
    [NonSerialized] public int displayedLevelCompleted, currentLevelCompleted;
    public bool forceThrottleUpAtStart;
    public SceneObject? autoBoostOn, autoBoostOff;

    /// <summary>
    /// Latched on the first gameplay frame and not reset, so the gauges keep moving after the run
    /// ends.
    /// </summary>
    private bool gameplaySeen;

    /// <summary>Whether the panel was taken away at the start of the run.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>
    /// The handle image is not filled below 0.666: factor 0.3 shows 0.666, factor 0.9 shows 0.9.
    /// </summary>
    public static float GetThrottleHandleFillAmount(float throttleFactor) => MathF.Max(throttleFactor, 0.666f);

    protected override void Start()
    {
        boostStartAnim = false;
        smallRotationFactor = 1f;
        boostFactor = 0f;
        boostTargetFactor = 1f;
        autoBoostOn?.SetActive(forceThrottleUpAtStart);
        autoBoostOff?.SetActive(!forceThrottleUpAtStart);
    }

    protected override void Update()
    {
        if (!gameplaySeen)
        {
            if (!GameManager.inGameplay) return;
            gameplaySeen = true;
            if (FirstGameplayFrame()) return;
        }
        float dt = Time.DeltaTime;
        bool touched = Input.GetPointer(0);

        // After the jump the throttle rises by itself until the first touch, which clears the flag
        // for good; from the next frame touch decides. The small gauge's factor stands still in
        // this branch.
        if (forceThrottleUpAtStart && GameManager.inGameplay && NewCarCounterManager.Instance?.CarScript is { afterJump: true })
        {
            throttleFactor = Mathf.Lerp(throttleFactor, 1f, dt * 6f);
            if (touched)
            {
                forceThrottleUpAtStart = false;
                autoBoostOn?.SetActive(false);
                autoBoostOff?.SetActive(true);
            }
        }
        else if (touched)
        {
            throttleFactor = Mathf.Lerp(throttleFactor, 1f, dt * 10f);
            // Holding drains the gauge from 1 to 0 in about 4 s, and letting go refills it in
            // about 2 s. A frame may step slightly past either end; the clamp at the rotation
            // absorbs that.
            if (smallRotationFactor > 0f) smallRotationFactor -= 0.25f * dt;
        }
        else
        {
            throttleFactor = Mathf.Lerp(throttleFactor, 0f, dt * 8f);
            if (smallRotationFactor < 1f) smallRotationFactor += 0.5f * dt;
        }

        // The sign flips every quarter second: at 1.0 s the rounded value is 4, even, giving
        // +0.033; at 1.25 s it is 5, giving -0.033. The slow easing below turns this into a slight
        // needle tremble.
        targetSmallRotationFactorDisortion = (int)MathF.Round(Time.TimeSinceLevelLoad * 4f) % 2 == 0 ? 0.033f : -0.033f;
        smallRotationFactorDisortion = Mathf.Lerp(smallRotationFactorDisortion, targetSmallRotationFactorDisortion, dt * 2f);

        if (throttleHandleTrans is not null) throttleHandleTrans.LocalPosition = throttle0 + (throttle1 - throttle0) * Mathf.Clamp01(throttleFactor);
        if (throttleLever is not null) throttleLever.FillAmount = throttleFactor;
        if (throttleHandle is not null) throttleHandle.FillAmount = GetThrottleHandleFillAmount(throttleFactor);

        if (smallSpeedometerRotateParent is not null)
            smallSpeedometerRotateParent.Rotation = Quat.Euler(small0 + (small1 - small0) * Mathf.Clamp01(smallRotationFactor + smallRotationFactorDisortion));

        if (!useBoost) return;
        if (boostStartAnim && boostFillImage is not null)
        {
            // The fill rises by 0.85 a second, so filling from empty takes about 1.2 s.
            boostFillImage.FillAmount = MathF.Min(1f, boostFillImage.FillAmount + 0.85f * dt);
            if (boostFillImage.FillAmount >= 1f) boostStartAnim = false;
        }
        // The needle follows the fill image: a full image gives (1 + 0.105) * 0.82 = 0.906, or
        // about -146 degrees with the default ends, and an empty or missing one gives 0.086.
        boostTargetFactor = ((boostFillImage?.FillAmount ?? 0f) + boostAddFactor) * boostMultiplierFactor;
        boostFactor = Mathf.Lerp(boostFactor, boostTargetFactor, dt * 3f);
        if (boostRotateTrans is not null) boostRotateTrans.Rotation = Quat.Euler(boost0 + (boost1 - boost0) * Mathf.Clamp01(boostFactor));
    }

    /// <summary>Removes the panel (answering true) or starts it.</summary>
    private bool FirstGameplayFrame()
    {
        // The inspector value is passed as the default. A false result does not rule out removal,
        // because the first-level rule is tested separately.
        if (VarionTypeConfig.varionType == VarionTypeEnum.Rindavo)
            disableDashboard = RemoteValue.GetParameter(_GAME_DASHBOARD_DISABLE_KEY, disableDashboard);
        if (VarionTypeConfig.varionType == VarionTypeEnum.Rindavo && (disableDashboard || (disableDashboardAtFirstLevel && LevelSelectController.CurrentLevelIndex == 0)))
        {
            Remove();
            return true;
        }
        if (useBoost)
        {
            Invoke(StartBoostAnim, 0.5f);
            // Emptied at once, so the image stands at zero during the half second before
            // StartBoostAnim lets it grow.
            if (boostFillImage is not null) boostFillImage.FillAmount = 0f;
        }
        levelNumberLabel?.SetParameter(0, (LevelSelectController.Instance?.TotalLevelID ?? 1).ToString("N0", CultureInfo.CurrentCulture));
        currentLevelCompleted = displayedLevelCompleted = 0;
        // Written here directly because PhysicsStep rewrites the text when the number changes, and
        // 0 to 0 is no change.
        ShowPercent(0);
        if (lights1.Length > 0) StartRoutine(StartUpLights());
        return false;
    }

    private void Remove()
    {
        IsRemoved = true;
        // Stops Update; IsRemoved makes PhysicsStep return as well.
        Enabled = false;
        if (steeringWheelTrans is not null)
        {
            // The wheel is moved out before the first child is hidden, so it stays visible even if
            // it was beneath that child. Its local pose is kept relative to the new parent, apart
            // from X, which is centred.
            steeringWheelTrans.SetParent(steeringWheelParentTrans, false);
            steeringWheelTrans.LocalPosition = steeringWheelTrans.LocalPosition with { X = 0f };
            if (steeringWheelTrans.GetComponent<SteeringWheel>() is { } wheel)
            {
                Widen(wheel.rotTrans);
                if (wheel.useRotTrans2) Widen(wheel.rotTrans2);
            }
        }
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
        if (GetComponent<DashboardAltitudeController>() is { } altitude) altitude.Enabled = false;
    }

    private static void Widen(Transform? t)
    {
        if (t is null) return;
        t.LocalPosition = t.LocalPosition with { X = 0f };
        // Scales all three axes and would compound if repeated; gameplaySeen lets Remove run once.
        t.LocalScale *= 1.5f;
    }

    private void StartBoostAnim() => boostStartAnim = true;

    private void ShowPercent(int percent) => levelCompletedPercentage?.SetTextDirectly(percent.ToString(CultureInfo.InvariantCulture) + "%");

    protected override void PhysicsStep()
    {
        if (!gameplaySeen || IsRemoved) return;
        if (noiseSkipFrame > 0)
        {
            noiseSkipFrame--;
            return;
        }
        // Four steps are skipped after each pass, so the work below runs on one step in five:
        // every 0.1 s at a 0.02 s step.
        noiseSkipFrame = 4;
        var car = NewCarCounterManager.Instance?.CarScript;

        if (enableWhiteNoise)
        {
            foreach (var o in whiteNoiseObjectsToAnim) o?.SetActive(whiteNoisePhase0);
            whiteNoisePhase0 = !whiteNoisePhase0;
            // A count left over from the intact panel, such as 8, drops to 0 here, and then the
            // two lights alternate.
            lights2index = lights2index + 1 >= 2 ? 0 : lights2index + 1;
            if (lights2.Length >= 2)
            {
                lights2[0]?.SetActive(lights2index == 0);
                lights2[1]?.SetActive(lights2index == 1);
            }
        }
        else
        {
            // Wreck sets enableWhiteNoise, so this branch is not entered again; the lights below
            // still get one last update in this pass.
            if (car is { afterFirstHit: true }) Wreck();
            if (lights3.Length > 0)
            {
                lights3index = lights3index + 1 >= lights3.Length ? 0 : lights3index + 1;
                for (int i = 0; i < lights3.Length; i++) lights3[i]?.SetActive(i == lights3index);
            }
            if (lights0.Length > 0)
            {
                randomIndex0 = Rng.Range(0, lights0.Length);
                // One random light is flipped per pass, so the others hold their state and the
                // group looks irregular.
                if (lights0[randomIndex0] is { } light) light.SetActive(!light.ActiveSelf);
            }
            if (lights2.Length >= 2)
            {
                // Ten passes make a cycle: both lights are dark for counts 0 to 7, then the first
                // lights at 8 and the second at 9.
                lights2index = lights2index + 1 > 9 ? 0 : lights2index + 1;
                lights2[0]?.SetActive(lights2index == 8);
                lights2[1]?.SetActive(lights2index == 9);
            }
        }

        if (car is not null && ResultScreenManager.Instance is { } results)
        {
            currentLevelCompleted = (int)MathF.Round(100f * results.Progress01(car.currentDistance));
            // The label is touched when the whole percent changes: progress 0.421 and 0.424 both
            // show 42%.
            if (currentLevelCompleted != displayedLevelCompleted)
            {
                displayedLevelCompleted = currentLevelCompleted;
                ShowPercent(displayedLevelCompleted);
            }
        }
    }

    private void Wreck()
    {
        enableWhiteNoise = true;
        foreach (var o in whiteNoiseObjectsToEnable) o?.SetActive(true);
        foreach (var o in whiteNoiseObjectsToDisable) o?.SetActive(false);
        if (lights2.Length > 0) lights2[^1]?.SetActive(true);
        brokenGlass?.Show();
        foreach (var ornament in dashboardWunderTarvoxBaums)
            if (ornament is not null)
            {
                ornament.crashed = true;
                ornament.targetMagnitudeMultiplier = 400f;
            }
    }

    /// <summary>Lights 0 to 3 of the start-up group on one by one, then off one by one, with the pause between steps
    /// going round 0.66 s, 0.25 s and none; it stops once the run is over or the panel is wrecked.</summary>
    private System.Collections.IEnumerator StartUpLights()
    {
        float[] intervals = { 0.66f, 0.25f, 0f };
        int interval = 0;
        while (true)
        {
            for (int step = 0; step < 8; step++)
            {
                // A zero interval yields null, which waits one frame, so the third round runs one
                // step per frame.
                yield return intervals[interval] > 0f ? Wait.RealSeconds(intervals[interval]) : null;
                // Checked after the wait, so no light is switched once the run is over or the
                // panel wrecked; the lights stay as they were.
                if (!GameManager.inGameplay || enableWhiteNoise) yield break;
                // Steps 0 to 3 switch on and 4 to 7 off: step 5 turns light 1 off. With fewer than
                // four lights the surplus steps still take their pause, keeping the rhythm.
                if (step % 4 < lights1.Length) lights1[step % 4]?.SetActive(step < 4);
            }
            interval = (interval + 1) % intervals.Length;
        }
    }
}
