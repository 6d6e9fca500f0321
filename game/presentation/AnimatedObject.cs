/*
 * Plays keyframed curves on a component's own transform, alpha, child visibility and loose bodies.
 * The first use runs Init, which records the rest pose, makes the random draws and poses the
 * object at its start offset. Enable then sets a clock and a direction, Update advances the clock,
 * and SetAnimation turns a curve time into a pose, so running plays and still poses share one
 * path. The clock counts up in both directions, and a backward play mirrors it only when posing.
 * Play and stop orders are also passed on to the linked animations.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Presentation;

/// <summary>
/// The general-purpose tween: drives its own transform (and optionally alpha, on/off child objects and a one-shot
/// throw of loose bodies) from keyframed curves over a fixed duration, forward or backward.
/// </summary>
public sealed class AnimatedObject : Component
{
    public bool delayInitForInstantiateObjects;
    public bool canDelayInitForInstantiateObjects = true;
    /// <summary>
    /// Scales the elapsed time, not the curves: a duration of 2 at speed 2 is over after 1 second.
    /// </summary>
    public float speed = 1f;
    public float globalCurveMultiplier = 1f;
    public bool showOnEnableDisable;
    public bool startOnlyWhenNotPlaying;
    public bool animateWhenDisabled;
    /// <summary>
    /// Curves are read at raw times from 0 to this value, not stretched to fit it. With the default
    /// scale curve (0 to 1 over 2), a duration of 1 stops at 0.5, so a change here needs matching
    /// keys.
    /// </summary>
    public float animDuration = 2f;
    public bool useRandomDeltaStartTime;
    /// <summary>
    /// Serves both as the clock's starting value in a fresh play and as the curve time of the start
    /// pose. Init overwrites it when useRandomDeltaStartTime is set.
    /// </summary>
    public float deltaStartTime;
    public bool loop;
    public bool useIndependentTime;
    public List<Transform> additionalTransforms = new();
    /// <summary>
    /// Started and stopped along with this object. The links must not form a cycle, because Disable
    /// follows them with no check that would end the recursion.
    /// </summary>
    public List<AnimatedObject> animsToEnableDisable = new();

    public bool usePosition;
    public bool useOppositePosition;
    public AnimationCurve xPositionCurveAdd = AnimationCurve.Linear(0f, 0f, 2f, 0f);
    public AnimationCurve yPositionCurveAdd = AnimationCurve.Linear(0f, 0f, 2f, 0f);
    public float positionCurveMultiplier = 1f;
    public Transform? lastLocalPositionPoint;

    public bool useRotation;
    public bool useRotateX;
    public bool useRotateY;
    public bool useRotateZ = true;
    public bool useOppositeRotation;
    public bool useRadomAxisRotation;
    public AnimationCurve rotationCurveAdd = AnimationCurve.Linear(0f, 0f, 2f, 0f);
    public float rotationCurveMultiplier = 1f;
    /// <summary>
    /// Per-axis phase offsets for the rotation curve. Init replaces whatever is set here with
    /// random draws.
    /// </summary>
    public Vector3 axisRandomizer = Vector3.One;

    public bool useScale;
    public bool useOppositeScale;
    public bool useScaleX = true;
    public bool useScaleY = true;
    public bool useScaleZ = true;
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
    public float scaleCurveMultiplier = 1f;

    public bool useAlpha;
    public bool useOppositeAlpha;
    public AnimationCurve alphaCurve = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
    public float alphaCurveMultiplier = 1f;
    public Transform? spriteRenderersParent;
    public bool useCanvasGroup;
    public CanvasGroup? canvasGroup;
    public List<SpriteRenderer> spriteRenderers = new();
    public List<TextMesh> textMeshes = new();

    public bool useObjectState;
    public SceneObject? stateObject;
    public SceneObject? stateObjectOpposite;
    public AnimationCurve stateCurve = StepCurve();
    public List<Graphic> graphics = new();
    /// <summary>
    /// The last side of the 0.5 threshold that was applied: 1 on, 0 off. The starting -1 matches
    /// neither, so the first pose applies its state whichever side it falls on.
    /// </summary>
    public int lastObjectState = -1;

    public bool useExplosionState;
    public Transform? explosionPositionObject;
    public bool explostionAlsoKinematics = true;
    public bool explostionUnparentObjects = true;
    public List<Rigidbody2D> explosionThrowObjects2D = new();
    public List<Rigidbody> explosionThrowObjects = new();
    public float explosionForce = 10000f;
    public float explosionRadius = 10f;
    public AnimationCurve explosionStateCurve = StepCurve();
    public int lastExplosionState = -1;

    public EventList OnAnimationStartEvent = new();
    public EventList OnAnimationEndEvent = new();
    public EventList OnAnimationRevertStartEvent = new();
    public EventList OnAnimationRevertEndEvent = new();

    private bool isReady;
    private Transform trans = null!;
    private Vector3 defPos, defRot, defScale;
    private int additionalTransformsLength;
    /// <summary>
    /// Direction of the latest play order. It outlives Disable, so Enable trusts it only together
    /// with the fact that a play was still running.
    /// </summary>
    private bool wasReversing;
    private float animTime;

    public bool isAnimating { get; private set; }
    public bool isReversing { get; private set; }

    public float Speed { get => speed; set => speed = value; }
    public float GlobalCurveMultiplier { get => globalCurveMultiplier; set => globalCurveMultiplier = value; }
    public bool ShowOnEnableDisable { get => showOnEnableDisable; set => showOnEnableDisable = value; }
    public bool AnimateWhenDisabled { get => animateWhenDisabled; set => animateWhenDisabled = value; }
    public float DeltaStartTime { get => deltaStartTime; set => deltaStartTime = value; }
    public float AnimDuration => animDuration;
    /// <summary>
    /// The getter includes the global multiplier but the setter stores the bare value: with a
    /// global multiplier of 2, setting 3 reads back as 6. Reading and writing back therefore
    /// changes the value. Rotation and scale work the same way, while alpha leaves the global
    /// multiplier out.
    /// </summary>
    public float PositionCurveMultiplier { get => positionCurveMultiplier * globalCurveMultiplier; set => positionCurveMultiplier = value; }
    public float RotationCurveMultiplier { get => rotationCurveMultiplier * globalCurveMultiplier; set => rotationCurveMultiplier = value; }
    public float ScaleCurveMultiplier { get => scaleCurveMultiplier * globalCurveMultiplier; set => scaleCurveMultiplier = value; }
    public float AlphaCurveMultiplier { get => alphaCurveMultiplier; set => alphaCurveMultiplier = value; }

    /// <summary>Four keys (0,0), (0.5,0), (0.51,1), (2,1) with flat tangents: rises through 0.5 at t = 0.505.</summary>
    public static AnimationCurve StepCurve() =>
        new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(0.51f, 1f), new Keyframe(2f, 1f));

    // ---- set-up ----

    /// <summary>
    /// The animation draws its random offsets from a stream of its own rather than the game's shared one, so that an
    /// object added to a screen never changes what the next run's physics draws.
    /// </summary>
    public bool ownRandomStream;

    /// <summary>
    /// One sequence shared by the animations that set ownRandomStream, so their offsets depend on
    /// the order in which they are initialised.
    /// </summary>
    private static Random? _ownStream;

    /// <summary>
    /// Dropping the stream makes the next draw seed it again from the current seed, so a new world
    /// does not continue the old sequence.
    /// </summary>
    static AnimatedObject() => Runtime.WorldReset += () => _ownStream = null;

    private float Draw(float min, float max)
    {
        if (!ownRandomStream) return Rng.Range(min, max);
        _ownStream ??= new Random(Rng.CurrentSeed ^ 0x4A17);
        return min + (max - min) * (float)_ownStream.NextDouble();
    }

    /// <summary>
    /// Runs once. The transform as it stands at this moment becomes the rest pose, so an object has
    /// to be placed before its first play, pose or undelayed enabling.
    /// </summary>
    public void Init()
    {
        if (isReady) return;
        // Set before the work is done because the closing SetAnimation calls Init again while this
        // is false.
        isReady = true;
        isAnimating = false;
        trans = Transform;
        defPos = trans.LocalPosition;
        defRot = trans.LocalEulerAngles;
        defScale = trans.LocalScale;
        additionalTransformsLength = additionalTransforms.Count;
        // Drawn even when random phases are off. Without a stream of its own, the object takes
        // three values here from the shared one, so adding or removing a draw shifts what later
        // users of that stream get.
        axisRandomizer = new Vector3(Draw(0.05f, 0.95f * animDuration), Draw(0.05f, 0.95f * animDuration), Draw(0.05f, 0.95f * animDuration));
        if (useRandomDeltaStartTime) deltaStartTime = Draw(0f, animDuration);
        // The point's local coordinates become the final keys of the position curves, and those
        // are offsets from the rest pose. With a rest X of 10, a point at X 5 and multipliers of
        // 1, the curve's last key puts the object at 15.
        if (lastLocalPositionPoint is not null)
        {
            SetLastKeyValue(xPositionCurveAdd, lastLocalPositionPoint.LocalPosition.X);
            SetLastKeyValue(yPositionCurveAdd, lastLocalPositionPoint.LocalPosition.Y);
        }
        if (useAlpha)
        {
            // A sprite parent takes precedence: its children replace both lists and the canvas
            // group is switched off. Without one, a missing canvas group is found or added, while
            // an assigned one leaves useCanvasGroup as it was set.
            if (spriteRenderersParent is not null)
            {
                spriteRenderers = spriteRenderersParent.SceneObject.GetComponentsInChildren<SpriteRenderer>();
                textMeshes = spriteRenderersParent.SceneObject.GetComponentsInChildren<TextMesh>();
                useCanvasGroup = false;
            }
            else if (canvasGroup is null)
            {
                useCanvasGroup = true;
                canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            }
        }
        if (useObjectState)
        {
            var all = SceneObject.GetComponentsInChildren<Graphic>();
            if (stateObject is not null || stateObjectOpposite is not null)
            {
                // Graphics under the two state objects are left out because those objects are
                // switched as a whole. The opposite object has to appear when the rest vanishes,
                // so its graphics must not follow the common on/off.
                var excluded = new HashSet<Graphic>();
                if (stateObject is not null) excluded.UnionWith(stateObject.GetComponentsInChildren<Graphic>(includeInactive: true));
                if (stateObjectOpposite is not null) excluded.UnionWith(stateObjectOpposite.GetComponentsInChildren<Graphic>(includeInactive: true));
                all.RemoveAll(excluded.Contains);
            }
            graphics = all;
        }
        SetAnimation(deltaStartTime);
    }

    private static void SetLastKeyValue(AnimationCurve curve, float value)
    {
        if (curve.Length == 0) return;
        var k = curve[curve.Length - 1];
        curve.MoveKey(curve.Length - 1, new Keyframe(k.Time, value, k.InTangent, k.OutTangent));
    }

    protected override void OnEnable() => HandleEnable();

    private void HandleEnable()
    {
        // Puts off initialisation once, so that a position given in the meantime is part of the
        // recorded rest pose. The flag is cleared first, which lets the delayed second call pass
        // straight through to Init.
        if (delayInitForInstantiateObjects && canDelayInitForInstantiateObjects)
        {
            canDelayInitForInstantiateObjects = false;
            if (!isReady)
            {
                Invoke(HandleEnable, 0.016666668f);
                return;
            }
        }
        Init();
        if (showOnEnableDisable) Enable();
    }

    protected override void OnDisable()
    {
        if (showOnEnableDisable) Disable(true);
        else if (isAnimating && !animateWhenDisabled) Disable(false);
    }

    // ---- play orders ----

    public void Enable() => Enable(false, 0f);
    public void Enable(float startAnimTime) => Enable(false, startAnimTime);
    public void Enable(bool revers) => Enable(revers, 0f);
    public void EnableRewers() => Enable(true, 0f);
    public void EnableRewers(float startAnimTime) => Enable(true, startAnimTime);

    public void Enable(bool revers, float startAnimTime)
    {
        Init();
        // Only a repeat in the same direction is ignored; an order the other way still turns a
        // running play round.
        if (startOnlyWhenNotPlaying && isAnimating && revers == isReversing) return;
        if (useObjectState && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
        bool wasRunning = isAnimating;
        isReversing = revers;
        if (revers)
        {
            // Turning round in mid-play mirrors the clock so the pose does not jump. With a
            // duration of 2 and a forward clock of 0.5, the clock becomes 1.5 and the pose is read
            // at 2 - 1.5 = 0.5 again. A play already running backward restarts from the end pose
            // instead.
            if (startAnimTime < 0.001f && wasRunning)
                animTime = wasReversing ? 0f : animDuration - animTime;
            else
            {
                isAnimating = true;
                animTime = deltaStartTime + startAnimTime;
            }
            foreach (var a in animsToEnableDisable) a?.Enable(true, 0f);
            OnAnimationRevertStartEvent.Invoke();
            wasReversing = true;
        }
        else
        {
            // The same mirroring for a backward play turned forward. A forward order during a
            // forward play, or one with a start time of 0.001 or more, starts afresh from the
            // offset.
            if (wasRunning && startAnimTime < 0.001f && wasReversing)
                animTime = animDuration - animTime;
            else
            {
                isAnimating = true;
                animTime = deltaStartTime + startAnimTime;
            }
            wasReversing = false;
            foreach (var a in animsToEnableDisable) a?.Enable(false, 0f);
            OnAnimationStartEvent.Invoke();
        }
    }

    public void Disable(bool setStartPos)
    {
        isAnimating = false;
        isReversing = false;
        // Linked animations stop where they are. With setStartPos, the call below then poses them
        // at this object's start time, not at their own.
        foreach (var a in animsToEnableDisable) a?.Disable(false);
        if (setStartPos) SetStartPosition();
    }

    public void SetStartPosition()
    {
        Init();
        isAnimating = isReversing = wasReversing = false;
        animTime = deltaStartTime;
        SetAnimation(deltaStartTime);
        foreach (var a in animsToEnableDisable) a?.SetAnimation(animTime);
    }

    public void SetEndPosition()
    {
        Init();
        isAnimating = isReversing = wasReversing = false;
        animTime = deltaStartTime;
        SetAnimation(animDuration);
        foreach (var a in animsToEnableDisable) a?.SetAnimation(animDuration);
    }

    public void EnableLoop() => loop = true;

    public void DisableLoop()
    {
        // Wrapping before the loop ends lets the current round play out. With a duration of 2, a
        // clock started at 5 becomes 1 rather than counting as finished at the next update.
        ClampAnimTime();
        loop = false;
    }

    public void ClampAnimTime()
    {
        if (animDuration > 0f) animTime %= animDuration;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!isAnimating) return;
        // Unscaled time applies to forward plays only; backward ones follow the game's time scale
        // and stand still when it is 0.
        float elapsed = useIndependentTime && !isReversing ? Time.UnscaledDeltaTime : Time.DeltaTime;
        animTime += elapsed * speed;
        if (animTime > animDuration)
        {
            if (!loop)
            {
                if (isReversing)
                {
                    // The last step overshoots the duration, so the exact final pose is set before
                    // the event. Listeners run ahead of Disable and still see isAnimating as true;
                    // a play they start on this object is stopped by that call.
                    SetAnimation(deltaStartTime);
                    OnAnimationRevertEndEvent.Invoke();
                }
                else
                {
                    SetAnimation(animDuration);
                    OnAnimationEndEvent.Invoke();
                }
                Disable(false);
                return;
            }
            // Keeps the overshoot so the loop's rhythm does not drift: 2.03 with a duration of 2
            // continues at 0.03. No end event is raised for a round.
            animTime %= animDuration;
        }
        SetAnimation(isReversing ? animDuration - animTime : animTime);
    }

    /// <summary>Poses at curve time <paramref name="t"/>.</summary>
    public void SetAnimation(float t)
    {
        if (!isReady) { Init(); if (!isReady) return; }
        if (usePosition)
        {
            float m = positionCurveMultiplier * globalCurveMultiplier;
            float dx = xPositionCurveAdd.Evaluate(t) * m, dy = yPositionCurveAdd.Evaluate(t) * m;
            if (useOppositePosition) { dx = -dx; dy = -dy; }
            // Computed from the rest position rather than the current one, so offsets never pile
            // up from frame to frame.
            trans.LocalPosition = new Vector3(defPos.X + dx, defPos.Y + dy, defPos.Z);
        }
        if (useRotation)
        {
            float r = rotationCurveMultiplier * globalCurveMultiplier;
            if (useOppositeRotation) r = -r;
            var e = defRot;
            if (useRotateX) e.X += rotationCurveAdd.Evaluate(Phase(axisRandomizer.X, t)) * r;
            if (useRotateY) e.Y += rotationCurveAdd.Evaluate(Phase(axisRandomizer.Y, t)) * r;
            if (useRotateZ) e.Z += rotationCurveAdd.Evaluate(Phase(axisRandomizer.Z, t)) * r;
            trans.LocalEulerAngles = e;
        }
        if (useScale)
        {
            float s = scaleCurve.Evaluate(t) * scaleCurveMultiplier * globalCurveMultiplier;
            if (useOppositeScale) s = -s;
            // The curve gives the scale itself, not a factor on the rest scale: a value of 1
            // yields scale 1 even if the object rested at 2. Axes switched off return to their
            // rest scale.
            trans.LocalScale = new Vector3(useScaleX ? s : defScale.X, useScaleY ? s : defScale.Y, useScaleZ ? s : defScale.Z);
        }
        // The count was fixed by Init, so entries appended later are not driven; the second bound
        // covers a list that has shrunk. Followers copy the local pose as it is, without regard to
        // a rest pose of their own.
        for (int i = 0; i < additionalTransformsLength && i < additionalTransforms.Count; i++)
        {
            var f = additionalTransforms[i];
            if (f is null) continue;
            if (usePosition) f.LocalPosition = trans.LocalPosition;
            if (useRotation) f.LocalRotation = trans.LocalRotation;
            if (useScale) f.LocalScale = trans.LocalScale;
        }
        if (useAlpha) ApplyAlpha(t);
        if (useObjectState) ApplyState(t);
        if (useExplosionState && explosionPositionObject is not null) ApplyExplosion(t);
    }

    /// <summary>
    /// Shifts an axis along the curve and wraps it: offset 1.5 at time 1 with a duration of 2 reads
    /// the curve at 0.5.
    /// </summary>
    private float Phase(float randomizer, float t) =>
        useRadomAxisRotation && animDuration > 0f ? (randomizer + t) % animDuration : t;

    private void ApplyAlpha(float t)
    {
        float a = alphaCurve.Evaluate(t);
        // Inverted before the multiplier: a curve value of 0.25 with a multiplier of 0.5 gives
        // 0.75 x 0.5 = 0.375.
        if (useOppositeAlpha) a = 1f - a;
        a *= alphaCurveMultiplier;
        if (useCanvasGroup)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = a;
            return;
        }
        foreach (var s in spriteRenderers) if (s is not null) s.Color = s.Color.WithAlpha(a);
        foreach (var m in textMeshes) if (m is not null) m.Color = m.Color.WithAlpha(a);
    }

    private void ApplyState(float t)
    {
        float v = stateCurve.Evaluate(t);
        // Acts only when the threshold is crossed, so switches made elsewhere in between stay
        // until the next crossing.
        if (v >= 0.5f && lastObjectState != 1)
        {
            lastObjectState = 1;
            stateObject?.SetActive(true);
            stateObjectOpposite?.SetActive(false);
            foreach (var g in graphics) if (g is not null) g.Enabled = true;
        }
        else if (v < 0.5f && lastObjectState != 0)
        {
            lastObjectState = 0;
            stateObject?.SetActive(false);
            stateObjectOpposite?.SetActive(true);
            foreach (var g in graphics) if (g is not null) g.Enabled = false;
        }
    }

    private void ApplyExplosion(float t)
    {
        float v = explosionStateCurve.Evaluate(t);
        // Fires on the rise and is armed again below 0.5, so a loop can throw more than once. Any
        // pose past the step counts, including one set by SetEndPosition.
        if (v >= 0.5f && lastExplosionState != 1)
        {
            lastExplosionState = 1;
            var centre = explosionPositionObject!.Position;
            foreach (var body in explosionThrowObjects2D)
            {
                if (body is null) continue;
                // A kinematic body does not respond to forces, so it is released, and its
                // simulation switched on, before the push.
                if (explostionAlsoKinematics && body.IsKinematic) body.IsKinematic = false;
                if (explostionUnparentObjects) body.Transform.SetParent(null, true);
                body.Simulated = true;
                var p = body.Position;
                // The push grows with distance and ignores explosionRadius, which only the 3D
                // bodies use: at force 10000, a body 0.5 away gets an impulse of 5000.
                body.AddForceAtPosition(explosionForce * (p - new Vector2(centre.X, centre.Y)), p, ForceMode2D.Impulse);
            }
            foreach (var body in explosionThrowObjects)
            {
                if (body is null) continue;
                if (explostionAlsoKinematics && body.IsKinematic) body.IsKinematic = false;
                if (explostionUnparentObjects) body.Transform.SetParent(null, true);
                body.AddExplosionForce(explosionForce, centre, explosionRadius, 0f, ForceMode.Force);
            }
        }
        else if (v < 0.5f) lastExplosionState = 0;
    }
}
