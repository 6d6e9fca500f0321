/*
 * Holds the state of one target and plays its effects, while the mini-games write progress and
 * decide when it is current or finished. BeginAnimations may start one routine that reads progress
 * each frame and poses the animations from it. PlayFinishAnimations marks the target done, plays
 * the clips that were not driven by progress, then switches objects, vibrates and raises the
 * event.
 */
using System.Collections;
using System.Numerics;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Effects;
using AnimationComponent = Platform.Animation.Animation;

namespace Game.Meta.MiniGames;

/// <summary>
/// One spot of a doctor mini-game: it fills its progress while the tool works on it, and at the finish plays its
/// animations, shows and hides its objects, vibrates and raises its event.
/// </summary>
public sealed class DoctorMiniGameTarget : Component
{
    private const string ClipName = "Anim";

    public float animSpeed = 1f;
    public List<AnimationComponent> anims = new();
    public bool animByProgress;
    public bool disableAfterAnimationEnd;
    public AnimatedObject?[] animationWhenActive = Array.Empty<AnimatedObject?>();
    public List<DoctorMiniGameTarget> neigborTargets = new();
    public bool vibrationWhenAllNeigh;
    [NonSerialized] public bool done;
    [NonSerialized] public float progress;
    public SceneObject? marker;
    public SceneObject?[] objectsToEnable = Array.Empty<SceneObject?>();
    public SceneObject?[] objectsToDisableOnEnd = Array.Empty<SceneObject?>();
    public Transform? target;
    public Transform? movableElement;
    public EventList OnDoneEvent = new();
    /// <summary>
    /// Stays 0 until BeginAnimations runs, so a target that was never begun plays its clips at the
    /// finish even with animByProgress set.
    /// </summary>
    [NonSerialized] public float actionTime;
    /// <summary>
    /// Not cleared once set, so a target starts at most one of the two progress routines.
    /// </summary>
    [NonSerialized] public bool animCoroStarted;
    public SpriteRenderer? movableSprite;
    [NonSerialized] public int movableDefaultSortingOrder;
    [NonSerialized] public Vector3 movableInitPos;
    public bool Use2DProgressAnim;
    public Animatrix? anim;

    protected override void Wake()
    {
        if (movableSprite is null) return;
        movableInitPos = (movableElement ?? movableSprite.Transform).LocalPosition;
        movableDefaultSortingOrder = movableSprite.SortingOrder;
    }

    /// <summary>The target became current: with a long enough action its animations follow the progress.</summary>
    public void BeginAnimations(float actionTime)
    {
        this.actionTime = actionTime;
        // The limit is strict: an action of exactly 0.4 s does not drive the clips and may fall
        // through to the 2D animation.
        if (animByProgress && actionTime > 0.4f && !animCoroStarted) StartRoutine(AnimByProgress());
        else if (Use2DProgressAnim && !animCoroStarted && anim is not null) StartRoutine(Anim2DByProgress(anim));
    }

    private IEnumerator AnimByProgress()
    {
        animCoroStarted = true;
        while (progress < 1f)
        {
            foreach (var a in anims)
            {
                if (!a.IsPlayingClip(ClipName)) a.Play(ClipName);
                // Speed 0 stops the clip's own clock, so progress alone sets the pose: 0.25 shows
                // the clip a quarter of the way through.
                if (a[ClipName] is { } s) { s.Speed = 0f; s.NormalizedTime = progress; }
            }
            yield return null;
        }
        // The loop ends without posing the full value, so the last pose is set here.
        foreach (var a in anims)
            if (a[ClipName] is { } s) s.NormalizedTime = 1f;
    }

    private IEnumerator Anim2DByProgress(Animatrix a)
    {
        animCoroStarted = true;
        while (progress < 1f)
        {
            a.Progress = progress;
            yield return null;
        }
        a.Progress = 1f;
    }

    /// <summary>Starts every active-state animation that is not running yet.</summary>
    public void TargetIsActive()
    {
        // The electrode game calls this on every step, so the isAnimating test keeps a running
        // animation from being enabled again.
        foreach (var a in animationWhenActive)
            if (a is { isAnimating: false }) a.Enable();
    }

    public void PlayFinishAnimations()
    {
        // Set before the neighbour check below, so a target that lists itself among its neighbours
        // already counts as done.
        done = true;
        if (!(animByProgress && actionTime > 0.4f))
        {
            // Offsets slow motion: at a time scale of 0.5, an animSpeed of 1 becomes 2. A scale of
            // 0 is replaced by 1 to avoid dividing by zero.
            float scale = Time.TimeScale > 0f ? Time.TimeScale : 1f;
            foreach (var a in anims)
            {
                a.Play(ClipName);
                if (a[ClipName] is { } s) s.Speed = animSpeed / scale;
            }
        }
        foreach (var o in objectsToEnable) o?.SetActive(true);
        foreach (var o in objectsToDisableOnEnd) o?.SetActive(false);
        marker?.SetActive(false);
        if (vibrationWhenAllNeigh)
        {
            // Targets finished before the last neighbour give no vibration at all; an empty list
            // passes the test and gives the medium one.
            if (neigborTargets.TrueForAll(t => t.done)) Vibration.PlayMediumVibe(false);
        }
        else Vibration.PlayLightVibe(false);
        OnDoneEvent.Invoke();
        if (disableAfterAnimationEnd) StartRoutine(DisableAfterAnimations());
    }

    private IEnumerator DisableAfterAnimations()
    {
        // Waits a frame before asking whether the clips play. With no clips in the list, the
        // object is switched off right after that frame.
        yield return null;
        while (anims.Exists(a => a.IsPlayingClip(ClipName))) yield return null;
        SceneObject.SetActive(false);
    }
}
