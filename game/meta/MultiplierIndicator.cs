/*
 * Moves a marker over reward segments and turns the segment it stands on into a reward factor.
 * Start, or an earlier StartCounter, runs FirstStart; Initialise reads the remote values once
 * QVPluginsBinding is ready. StartCounter turns the per-frame work on, and Update then dims
 * images, poses markers, lets Advance move positionFactor and refreshes radar targets and text.
 * The steps share positionFactor and powerMultiplierIndex. StopCounter ends the per-frame work,
 * may settle the marker and blocks input until DisableInputBlockers or another StartCounter. With
 * a type of 0 or less, starting and stopping do nothing beyond the first setup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

/// <summary>
/// The multiplier bar of the reward screens: a row of segments with a needle or marker swinging over them while the
/// screen offers a rewarded video; stopping it picks the segment whose value multiplies the video reward. A scene may
/// dress it as a mixer running once along a track (the blender marker) or as a train that loses its cars.
/// </summary>
public sealed class MultiplierIndicator : Component
{
    private const string SettleRoutine = "SettleMotion";

    /// <summary>Bars initialised since the last special one, over the whole process.</summary>
    public static int specialMultiplierAttempt;

    /// <summary>Raised with the bar type once the bar has read its remote values.</summary>
    public static event Action<int>? MultiplierTypeChangedEvent;

    /// <summary>
    /// Static state outlives a scene, so a world reset has to clear the count and drop the
    /// handlers, or bars of the next world would inherit both.
    /// </summary>
    static MultiplierIndicator() => Runtime.WorldReset += () =>
    {
        specialMultiplierAttempt = 0;
        MultiplierTypeChangedEvent = null;
    };

    /// <summary>
    /// One factor per segment, worst first, as the default index curve peaks at index 4 in the
    /// middle of the travel. Initialise may overwrite the last entry in place.
    /// </summary>
    public int[] multiplierValues = { 2, 3, 4, 5, 6 };
    public Text?[] multiplierTexts = Array.Empty<Text?>();
    public AnimatedObject?[] multiplierAnims = Array.Empty<AnimatedObject?>();
    public AnimatedObject?[] collectAnims = Array.Empty<AnimatedObject?>();
    public AnimatedObject?[] animationsToEnabledWithMultiplierAnim = Array.Empty<AnimatedObject?>();
    public UIRadarTarget?[] radarTargets = Array.Empty<UIRadarTarget?>();
    public SceneObject?[] inputBlockers = Array.Empty<SceneObject?>();
    public Component?[] switchedComponents = Array.Empty<Component?>();
    public SceneObject?[] defaultObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] indicatorObjects = Array.Empty<SceneObject?>();
    public int multiplierTypeID = 1;
    public float globalAnimSpeed = 1f;
    public float animSpeed = 1f;
    public AnimationCurve animSpeedMultiplierCurve = Curve((0f, 1f), (0.25f, 1f), (0.375f, 2f), (0.5f, 5f), (0.625f, 2f), (0.75f, 1f), (1f, 1f));
    /// <summary>Segment by position, symmetric about the middle: the best segment is the narrow band from 0.4125 to 0.5875.</summary>
    public AnimationCurve powerMultiplierIndexCurve = Curve((0f, 0f), (0.125f, 1f), (0.25f, 2f), (0.375f, 3f), (0.45f, 4f), (0.55f, 4f),
        (0.625f, 3f), (0.75f, 2f), (0.875f, 1f), (1f, 0f));
    public bool useSimpleRotationToPowerIndexConversion;
    public Transform? indicatorRotateTrans;
    public AnimationCurve indicatorRotateCurve = Curve((0f, 90f), (0.5f, -90f), (1f, 90f));
    public Transform? indicatorMoveTrans;
    public AnimationCurve indicatorMoveCurve = Curve((0f, -200f), (0.5f, 200f), (1f, -200f));
    public Transform? indicatorBlenderTrans;
    /// <summary>
    /// Unlike the rotate and move curves, this one ends far from where it began, which suits a
    /// marker that travels once and does not wrap.
    /// </summary>
    public AnimationCurve indicatorBlenderMoveYCurve = Curve((0f, 0f), (0.5f, -450f), (1f, -900f));
    public bool blenderXAxis;
    public Transform? indicatorImagesParent;
    public int fadeOutCount = 3;
    public Vector2 minMaxAlpha = new(0.35f, 1f);
    public AnimationCurve indicatorAlphaTargetCurve = Curve((0f, 0f), (0.5f, 1f), (1f, 0f));
    /// <summary>
    /// Resting coordinate for each segment. The length must equal that of multiplierValues or no
    /// settling happens, and the boundary tests in Settle expect ascending values.
    /// </summary>
    public float[] indicatorMoveFinallyPos = Array.Empty<float>();
    public bool indicatorMoveFinallyOnlyCenter;
    public bool indicatorMoveFinallyUseY;
    public float multiplierAnimNormalSpeed = 1.5f;
    public bool dontRestartAnimationAfterCancelOrFailRV;
    public bool graduallyChangeRewardValueText;
    public Text? rewardValueText;
    public int specialMultiplierInterval;
    public int specialMultiplierValue = 10;
    public SceneObject?[] enableOnSpecialMultiplier = Array.Empty<SceneObject?>();
    public SceneObject?[] disableOnSpecialMultiplier = Array.Empty<SceneObject?>();
    public EndScreenTrainAnim? endScreenTrainAnim;
    public Blender? blender;
    public float showBlenderTransDelay = 0.3f;
    /// <summary>
    /// Seconds to hold the blender marker still; Advance counts this field itself down, so it does
    /// not keep its configured value.
    /// </summary>
    public float blenderAnimationDelay;
    public bool isInofflineEarnings;
    public bool useCustomBlenderSounds;
    public SfxPlayHandler? customSoundLoop;
    public AudioClip?[] customSoundAmbients = Array.Empty<AudioClip?>();
    public float[] customSoundVolumes = Array.Empty<float>();
    public Vector2 customAmbientsPitchMinMax = new(1f, 1f);
    public Vector2 customAmbientsOffsetMinMax = new(1f, 3f);
    public EventList BlenderStartEvent = new();
    public EventList BlenderStopEvent = new();

    /// <summary>
    /// Progress along the travel. The swinging bar wraps it into 0 to 1, while the train and
    /// blender runs let it reach or pass 1, which is their end signal.
    /// </summary>
    [NonSerialized] public float positionFactor;
    [NonSerialized] public int powerMultiplierIndex;
    [NonSerialized] public int currentRewardValue = -1;
    /// <summary>
    /// Reward currently displayed when the text changes gradually; it is a float so that small
    /// steps between frames are not lost to rounding.
    /// </summary>
    [NonSerialized] public float tmpRewardValue = -1f;
    [NonSerialized] public bool started;
    [NonSerialized] public int lastTypeID = -1;
    /// <summary>
    /// Level time at which the blender marker may start; a negative value means that no start time
    /// has been set yet.
    /// </summary>
    [NonSerialized] public float blenderDelay = -1f;
    [NonSerialized] public bool blenderStarted;
    [NonSerialized] public bool blenderStoped;
    [NonSerialized] public bool allowCoinAudio = true;
    [NonSerialized] public float customSoundNextTime = -1f;
    [NonSerialized] public int customSoundAmbientIndex = -1;
    [NonSerialized] public bool isSpecialMultiplier;

    /// <summary>
    /// _perFrame gates Update, _initialised makes the remote setup run once, and _subscribed
    /// records whether there is a handler to take off again.
    /// </summary>
    private bool _initialised, _subscribed, _perFrame;
    private Image[] _images = Array.Empty<Image>();
    private float _imageStep;
    private AudioSource? _ambientSource;

    private static AnimationCurve Curve(params (float t, float v)[] keys) => new(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());

    public int MultiplierTypeID => multiplierTypeID;
    public bool IsSpecialMultiplier => isSpecialMultiplier;
    public float PositionNormalized => positionFactor;

    public int CurrentPowerIndex
    {
        get => powerMultiplierIndex;
        set => powerMultiplierIndex = value;
    }

    /// <summary>Marker speed at the current position.</summary>
    public float TotalAnimationSpeed => animSpeed * globalAnimSpeed * animSpeedMultiplierCurve.Evaluate(positionFactor);

    /// <summary>The value of the current segment.</summary>
    public int GetCurrentMultiplier() =>
        multiplierValues.Length == 0 ? 1 : multiplierValues[Math.Clamp(powerMultiplierIndex, 0, multiplierValues.Length - 1)];

    /// <summary>
    /// The blender marker wins when both are set, so settling acts on that one alone.
    /// </summary>
    private Transform? Marker => indicatorBlenderTrans ?? indicatorMoveTrans;
    /// <summary>
    /// True for the variants that run once and end at position 1, as opposed to the bar that swings
    /// until stopped.
    /// </summary>
    private bool MovingVariant => endScreenTrainAnim is not null || indicatorBlenderTrans is not null;
    private static SfxManager? Bank => SfxManager.Instance;

    protected override void Start() => FirstStart();

    protected override void OnDestroy()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= Initialise;
    }

    /// <summary>
    /// Both Start and StartCounter come through here, because a screen may start the bar before its
    /// own Start has run; the flag makes the second call harmless.
    /// </summary>
    private void FirstStart()
    {
        if (started) return;
        started = true;
        // The search can also return an image on the parent itself, which is filtered out so that
        // only the images below it form the chain. Inactive ones count too, keeping the step
        // between images independent of what is visible.
        _images = indicatorImagesParent?.SceneObject.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(i => !ReferenceEquals(i.Transform, indicatorImagesParent)).ToArray() ?? Array.Empty<Image>();
        _imageStep = _images.Length > 0 ? 1f / _images.Length : 0f;
        FillSegmentTexts();
        ShowBlockers(false);
        // Both sets stay hidden until Initialise has decided whether this bar is special, so
        // neither look shows too early.
        foreach (var o in enableOnSpecialMultiplier) o?.SetActive(false);
        foreach (var o in disableOnSpecialMultiplier) o?.SetActive(false);
        // Applies the configured type at once so the bar has a valid look while the remote values
        // are pending; Initialise applies the final type.
        ApplyType(multiplierTypeID);
        if (QVPluginsBinding.IsReady) Initialise();
        else
        {
            QVPluginsBinding.InitializationEvent += Initialise;
            _subscribed = true;
        }
        _perFrame = false;
    }

    private bool TextsMatch => multiplierTexts.Length == multiplierValues.Length;

    /// <summary>
    /// Texts and values pair up by index, so with unequal lengths the pairing means nothing and the
    /// texts are switched off instead of showing a wrong factor.
    /// </summary>
    private void FillSegmentTexts()
    {
        if (multiplierTexts.Length == 0) return;
        for (int i = 0; i < multiplierTexts.Length; i++)
        {
            if (multiplierTexts[i] is not { } text) continue;
            if (TextsMatch) ShowSegment(text, multiplierValues[i]);
            else text.Enabled = false;
        }
    }

    /// <summary>A label shows the value in its own translation; a plain text as "X" and the digits.</summary>
    private static void ShowSegment(Text text, int value)
    {
        var digits = value.ToString(CultureInfo.InvariantCulture);
        if (text is Sdk.Core.Localization.Label label)
        {
            label.UseNonLocalizedTextInput = false;
            label.SetParameter(0, digits);
        }
        else text.Value = "X" + digits;
    }

    private void Initialise()
    {
        // Unsubscribing comes before the _initialised check so that the static event does not keep
        // a reference to this bar.
        if (_subscribed) QVPluginsBinding.InitializationEvent -= Initialise;
        _subscribed = false;
        if (_initialised) return;
        _initialised = true;
        multiplierTypeID = RemoteValue.GetParameter("_GAME_END_MULTIPLIER_TYPE", multiplierTypeID);
        specialMultiplierInterval = RemoteValue.GetParameter("_GAME_END_SPECIAL_MULTIPLIER_INTERVAL", specialMultiplierInterval);
        specialMultiplierValue = RemoteValue.GetParameter("_GAME_END_SPECIAL_MULTIPLIER_VALUE", specialMultiplierValue);
        // A special bar needs a positive interval, which also guards the modulo below, and a
        // special value above the last one, so the replacement can only raise the top prize.
        if (multiplierTexts.Length > 0 && multiplierValues.Length > 0 && specialMultiplierInterval > 0 && multiplierValues[^1] < specialMultiplierValue)
        {
            specialMultiplierAttempt++;
            // With an interval of 3 the count goes 1, 2, 3 and the third bar is special; the
            // default values then become 2, 3, 4, 5, 10 and the count starts again from 0.
            isSpecialMultiplier = specialMultiplierAttempt % specialMultiplierInterval == 0;
            if (isSpecialMultiplier)
            {
                specialMultiplierAttempt = 0;
                multiplierValues[^1] = specialMultiplierValue;
                if (TextsMatch && multiplierTexts[^1] is { } last) ShowSegment(last, specialMultiplierValue);
            }
        }
        foreach (var o in enableOnSpecialMultiplier) o?.SetActive(isSpecialMultiplier);
        foreach (var o in disableOnSpecialMultiplier) o?.SetActive(!isSpecialMultiplier);
        ApplyType(multiplierTypeID);
        MultiplierTypeChangedEvent?.Invoke(multiplierTypeID);
        blenderStoped = false;
    }

    /// <summary>
    /// Types outside 0 to 3, and a type that is already applied, leave everything untouched. Type 0
    /// shows the default objects and keeps animSpeed; types 1 to 3 show the indicator and set its
    /// speed in travels per second, so 0.5 takes two seconds before the other speed factors.
    /// </summary>
    private void ApplyType(int type)
    {
        if (type == lastTypeID || type is < 0 or > 3) return;
        lastTypeID = type;
        if (type > 0) animSpeed = type switch { 1 => 0.33f, 2 => 0.5f, _ => 0.75f };
        foreach (var c in switchedComponents) if (c is not null) c.Enabled = type == 0;
        foreach (var o in defaultObjects) o?.SetActive(type == 0);
        foreach (var o in indicatorObjects) o?.SetActive(type > 0);
    }

    private void ShowBlockers(bool shown)
    {
        foreach (var o in inputBlockers) o?.SetActive(shown);
    }

    /// <summary>Remembers the reward the bar multiplies, then starts the bar.</summary>
    public void StartCounter(int rewardValue)
    {
        currentRewardValue = rewardValue;
        StartCounter();
    }

    /// <summary>Starts or restarts the bar with the reward given before.</summary>
    public void StartCounter()
    {
        // Must precede the type check, since the first setup may replace multiplierTypeID with the
        // remote value.
        FirstStart();
        if (multiplierTypeID <= 0) return;
        // A settle routine still running would pull the marker towards its old target while
        // PoseMarkers moves it along the curve.
        StopRoutine(SettleRoutine);
        foreach (var a in multiplierAnims) a?.SetStartPosition();
        foreach (var a in collectAnims) a?.SetStartPosition();
        BackButtonHandler.IsWaitingScreen = false;
        ShowBlockers(false);
        foreach (var a in animationsToEnabledWithMultiplierAnim) a?.Enable();
        // positionFactor is not reset, so a restart goes on from the place where the bar stopped.
        // The index is derived anew from it before the reward is computed.
        UpdateIndex();
        // Starting at the full product keeps the gradual text from counting up from an old amount:
        // a reward of 100 on a segment worth 2 begins at 200.
        tmpRewardValue = currentRewardValue * (float)GetCurrentMultiplier();
        RefreshRewardText();
        _perFrame = true;
    }

    /// <summary>Stops the bar on its segment; with <paramref name="playIndexAnim"/> the segment's animation plays.</summary>
    public void StopCounter(bool playIndexAnim)
    {
        if (multiplierTypeID <= 0) return;
        // Settle can shift powerMultiplierIndex to a neighbour, and the animation choice and the
        // reward below read that index, so settling is requested first.
        if (Marker is not null) StartSettle();
        if (playIndexAnim)
        {
            foreach (var a in multiplierAnims) if (a is not null) a.speed = multiplierAnimNormalSpeed;
            if (powerMultiplierIndex >= 0 && powerMultiplierIndex < multiplierAnims.Length) multiplierAnims[powerMultiplierIndex]?.Enable();
        }
        else
        {
            foreach (var a in multiplierAnims) a?.SetStartPosition();
            foreach (var a in collectAnims) a?.SetStartPosition();
        }
        if (indicatorBlenderTrans is not null) blender?.StopMixer();
        // Input stays blocked after a stop while the choice is handled; the caller has to release
        // it through DisableInputBlockers or by starting the bar again.
        BackButtonHandler.IsWaitingScreen = true;
        ShowBlockers(true);
        foreach (var a in animationsToEnabledWithMultiplierAnim) a?.Disable(false);
        _perFrame = false;
        if (MovingVariant && !blenderStoped) StopBlender();
        if (endScreenTrainAnim is { } train)
        {
            // The check must come before StopSound, because the stop clip is meant to play only
            // when the loop was still sounding.
            if (Bank?.IsPlaying(SfxManager.ClipType.blender) == true) Bank.PlaySound(SfxManager.ClipType.resultPageMultiplierAnimStop);
            Bank?.StopSound(SfxManager.ClipType.blender);
            train.Stop();
        }
        else if (indicatorBlenderTrans is not null) Bank?.StopSound(SfxManager.ClipType.blender);
        // The gradual text lags behind its target, so the final amount is set outright here; with
        // the per-frame work off it would otherwise stay short.
        if (graduallyChangeRewardValueText)
        {
            tmpRewardValue = currentRewardValue * (float)GetCurrentMultiplier();
            RefreshRewardText();
        }
    }

    /// <summary>Lets touches and the back key through again after a stop.</summary>
    public void DisableInputBlockers()
    {
        if (multiplierTypeID <= 0) return;
        ShowBlockers(false);
        BackButtonHandler.IsWaitingScreen = false;
    }

    /// <summary>
    /// Runs on each moving frame, but the flag lets the sound and the start event through once;
    /// nothing in this class clears it.
    /// </summary>
    private void StartBlender()
    {
        if (blenderStarted) return;
        blenderStarted = true;
        customSoundLoop?.InvokePlaySfx();
        BlenderStartEvent.Invoke();
    }

    /// <summary>
    /// The flag is raised before the event, and callers test it first, so reaching the end and then
    /// calling StopCounter raises the stop event once.
    /// </summary>
    private void StopBlender()
    {
        blenderStoped = true;
        blender?.StopMixer();
        customSoundLoop?.StopSfx();
        _ambientSource?.Stop();
        BlenderStopEvent.Invoke();
    }

    /// <summary>
    /// With the rotation switch the index curve is read at the needle's angle, so its keys must
    /// then be angles instead of positions. MathF.Round takes halves to the even number: 3.5 gives
    /// 4 and 2.5 gives 2. The clamp keeps the result inside multiplierValues.
    /// </summary>
    private void UpdateIndex()
    {
        float at = useSimpleRotationToPowerIndexConversion ? indicatorRotateCurve.Evaluate(positionFactor) : positionFactor;
        int index = (int)MathF.Round(powerMultiplierIndexCurve.Evaluate(at));
        powerMultiplierIndex = Math.Clamp(index, 0, Math.Max(0, multiplierValues.Length - 1));
    }

    protected override void Update()
    {
        if (!_perFrame) return;
        LightChain();
        PoseMarkers();
        if (!Advance()) return;
        RefreshRadar();
        RefreshRewardText();
    }

    /// <summary>
    /// Lights the chain up to the alpha curve's value. With 10 images and a value of 0.55, image 5
    /// is fully lit, image 6 gets half the maximum as it fades in, and images 4, 3 and 2 fall to
    /// about 0.78, 0.57 and 0.35. Images further back keep the alpha they had, and those further
    /// ahead go dark.
    /// </summary>
    private void LightChain()
    {
        int count = _images.Length;
        if (count == 0) return;
        float a = indicatorAlphaTargetCurve.Evaluate(positionFactor);
        float max = minMaxAlpha.Y, min = minMaxAlpha.X;
        int lit = 0;
        for (int i = count - 1; i >= 0; i--)
            if (i / (float)count <= a) { lit = i; break; }
        SetAlpha(lit, max);
        if (lit + 1 < count) SetAlpha(lit + 1, Mathf.Lerp(0f, max, (a - lit / (float)count) / _imageStep));
        for (int l = 1; l <= fadeOutCount && lit - l >= 0; l++) SetAlpha(lit - l, Mathf.Lerp(max, min, l / (float)fadeOutCount));
        for (int i = lit + 2; i < count; i++) SetAlpha(i, 0f);
    }

    private void SetAlpha(int index, float alpha) => _images[index].Color = _images[index].Color.WithAlpha(alpha);

    private void PoseMarkers()
    {
        if (indicatorRotateTrans is { } needle)
            needle.LocalEulerAngles = needle.LocalEulerAngles with { Z = indicatorRotateCurve.Evaluate(positionFactor) };
        if (indicatorMoveTrans is { } move) move.LocalPosition = move.LocalPosition with { X = indicatorMoveCurve.Evaluate(positionFactor) };
        if (indicatorBlenderTrans is { } b)
        {
            float v = indicatorBlenderMoveYCurve.Evaluate(positionFactor);
            b.LocalPosition = blenderXAxis ? b.LocalPosition with { X = v } : b.LocalPosition with { Y = v };
        }
    }

    /// <summary>Moves the marker for this frame; false when the frame does nothing more.</summary>
    private bool Advance()
    {
        float dt = Time.DeltaTime;
        if (endScreenTrainAnim is { } train)
        {
            // Taken before the move, so the frame that crosses 1 still drives the train to its end
            // position before StopAtTheEnd stops it. This branch never calls UpdateIndex; the
            // index keeps its value from StartCounter or from an outside write.
            bool running = ResultVideoButtonShown() && !blenderStoped;
            if (running) positionFactor += dt * TotalAnimationSpeed;
            if (running)
            {
                train.Drive(positionFactor);
                if (positionFactor < 1f)
                {
                    StartBlender();
                    PlayAmbient();
                    if (train.AllowLoopSound) PlayBlenderClip(Title is VarionTypeEnum.Tervanti or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro
                        or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo ? 0f : 0.66f);
                    blender?.Mix();
                }
            }
            StopAtTheEnd();
            return true;
        }
        if (indicatorBlenderTrans is null)
        {
            // The index is read before the position moves on, so it belongs to the marker pose
            // drawn in this same frame.
            UpdateIndex();
            // The remainder wraps the travel without losing the overshoot: 0.99 plus 0.02
            // continues at 0.01.
            positionFactor = (positionFactor + dt * TotalAnimationSpeed) % 1f;
            return true;
        }
        UpdateIndex();
        if (blenderAnimationDelay > 0f)
        {
            blenderAnimationDelay -= dt;
            return false;
        }
        // The marker waits for the result screen's video button, except in offline earnings.
        // Returning true still lets the radar targets and the reward text refresh.
        if ((!ResultVideoButtonShown() && !isInofflineEarnings) || blenderStoped) return true;
        // The first frame that gets this far only sets the start time, so showBlenderTransDelay
        // counts from the button's appearance and not from the scene's load.
        if (blenderDelay < 0f)
        {
            blenderDelay = Time.TimeSinceLevelLoad + showBlenderTransDelay;
            return true;
        }
        if (Time.TimeSinceLevelLoad < blenderDelay) return true;
        StartBlender();
        positionFactor += dt * TotalAnimationSpeed;
        PlayAmbient();
        if (positionFactor < 1f && blender is not null)
        {
            if (allowCoinAudio)
            {
                // The coins sound on the first moving frame only; later frames request the blender
                // clip instead.
                allowCoinAudio = false;
                bool quietOnResult = Title is VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova
                    or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo;
                if (!(quietOnResult && BoardManager.Instance?.CurrentBoardIs(B.resultPage) == true)) Bank?.PlayTossingCoins(14f);
            }
            else PlayBlenderClip(BlenderVolume());
            blender.Mix();
        }
        StopAtTheEnd();
        return true;
    }

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;

    /// <summary>
    /// Tervanti is silent and unlisted titles play at half volume, while the listed ones play in
    /// full on the result page and are silent elsewhere.
    /// </summary>
    private static float BlenderVolume()
    {
        if (Title == VarionTypeEnum.Tervanti) return 0f;
        bool listed = Title is VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova
            or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo;
        if (!listed) return 0.5f;
        return BoardManager.Instance?.CurrentBoardIs(B.resultPage) == true ? 1f : 0f;
    }

    private static void PlayBlenderClip(float volume) => Bank?.PlaySoundIfCan(SfxManager.ClipType.blender, volume, 1f, 0f, false);

    private void StopAtTheEnd()
    {
        if (positionFactor >= 1f && !blenderStoped) StopBlender();
    }

    private static bool ResultVideoButtonShown() => ResultScreenManager.Instance?.videoButtonAnim is { show: true };

    /// <summary>
    /// Plays random ambient clips at random intervals during the first three quarters of the run.
    /// The first call only picks a time, so no clip starts together with the run.
    /// </summary>
    private void PlayAmbient()
    {
        if (!useCustomBlenderSounds || customSoundAmbients.Length == 0 || positionFactor >= 0.75f) return;
        float now = Time.TimeSinceLevelLoad;
        if (customSoundNextTime < 0f)
        {
            customSoundNextTime = now + Rng.Range(customAmbientsOffsetMinMax.X, customAmbientsOffsetMinMax.Y);
            return;
        }
        if (now < customSoundNextTime) return;
        int index = Rng.Range(0, customSoundAmbients.Length);
        // Redraws until the clip differs from the last one. A single clip skips the loop, as it
        // could never differ, and the cap of 1000 draws keeps an unlucky series from hanging the
        // frame.
        for (int draws = 0; customSoundAmbients.Length > 1 && index == customSoundAmbientIndex && draws < 1000; draws++)
            index = Rng.Range(0, customSoundAmbients.Length);
        customSoundAmbientIndex = index;
        // The volume list may be shorter than the clip list; clips beyond its end play at full
        // volume.
        float volume = index < customSoundVolumes.Length ? customSoundVolumes[index] : 1f;
        _ambientSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _ambientSource.Pitch = Rng.Range(customAmbientsPitchMinMax.X, customAmbientsPitchMinMax.Y);
        if (SfxManager.AudioEnabled) _ambientSource.PlayOneShot(customSoundAmbients[index], volume);
        // The next time is set even when audio is off, so the schedule keeps running and switching
        // sound on does not release a clip at once.
        customSoundNextTime = now + Rng.Range(customAmbientsOffsetMinMax.X, customAmbientsOffsetMinMax.Y);
    }

    private void RefreshRadar()
    {
        for (int i = 0; i < radarTargets.Length; i++) radarTargets[i]?.State(i == powerMultiplierIndex);
    }

    private void RefreshRewardText()
    {
        if (currentRewardValue < 0 || rewardValueText is null) return;
        // Widening before the multiplication avoids int overflow: 1,000,000,000 times 5 does not
        // fit an int.
        long target = (long)currentRewardValue * GetCurrentMultiplier();
        if (!graduallyChangeRewardValueText)
        {
            rewardValueText.Value = target.ToString("N0", CultureInfo.CurrentCulture);
            return;
        }
        if (positionFactor >= 1f) tmpRewardValue = target;
        else tmpRewardValue = Mathf.Lerp(tmpRewardValue, target, Time.DeltaTime * 0.25f);
        rewardValueText.Value = ((long)MathF.Round(tmpRewardValue)).ToString("N0", CultureInfo.CurrentCulture);
    }

    // ---- the settle motion ----

    private void StartSettle()
    {
        StopRoutine(SettleRoutine);
        // Without exactly one resting position per segment the marker simply stays where it was
        // stopped.
        if (indicatorMoveFinallyPos.Length != multiplierValues.Length || indicatorMoveFinallyPos.Length == 0) return;
        // a bar that is not shown, or gone with its page, has nothing to settle
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(Settle(), SettleRoutine);
    }

    private float MarkerCoordinate(Transform marker) => indicatorMoveFinallyUseY ? marker.LocalPosition.Y : marker.LocalPosition.X;

    private void SetMarkerCoordinate(Transform marker, float value) =>
        marker.LocalPosition = indicatorMoveFinallyUseY ? marker.LocalPosition with { Y = value } : marker.LocalPosition with { X = value };

    /// <summary>
    /// Picks the resting segment, then eases the marker there over several frames. It writes the
    /// chosen index back so that the factor agrees with where the marker comes to rest.
    /// </summary>
    private IEnumerator Settle()
    {
        // Cannot be null here, since StopCounter starts settling only when a marker exists.
        var marker = Marker!;
        int last = indicatorMoveFinallyPos.Length - 1;
        int index = Math.Clamp(powerMultiplierIndex, 0, last);
        float here = indicatorMoveFinallyPos[index];
        float coordinate = MarkerCoordinate(marker);
        if (!indicatorMoveFinallyOnlyCenter)
        {
            if (positionFactor < 0.5f && index < last)
            {
                // A marker a quarter of the way to the next position goes on to it. With rests at
                // -100 and 0 the boundary is -75, so a marker at -70 moves on while one at -80
                // goes back to -100.
                float boundary = here + (indicatorMoveFinallyPos[index + 1] - here) * 0.25f;
                if (coordinate > boundary) index++;
            }
            else if (positionFactor >= 0.5f && index > 0)
            {
                // In the second half the marker travels back, so the lower neighbour is ahead:
                // with rests at -200 and -100 the boundary is -125, and a marker below it goes on
                // to -200.
                float boundary = here + (indicatorMoveFinallyPos[index - 1] - here) * 0.25f;
                if (coordinate < boundary) index--;
            }
        }
        powerMultiplierIndex = index;
        float target = indicatorMoveFinallyPos[index];
        while (true)
        {
            coordinate = MarkerCoordinate(marker);
            // The easing only approaches its target, so within 0.05 the marker is placed exactly
            // and the routine ends.
            if (MathF.Abs(coordinate - target) <= 0.05f)
            {
                SetMarkerCoordinate(marker, target);
                yield break;
            }
            // Covers a share of the remaining distance that grows with frame time: at 0.02 seconds
            // it is 16 percent, so a marker 100 away is 84 away after one step.
            SetMarkerCoordinate(marker, Mathf.Lerp(coordinate, target, Time.DeltaTime * 8f));
            yield return null;
        }
    }
}
