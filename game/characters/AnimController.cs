using System.Collections;
using Game.Flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>
/// Drives the clip component on its own object for characters and props that react to the player: speed and start
/// offset, a clip at level start (and a queued one), a clip at the run's start, a clip when the player enters its
/// trigger volume, and a slowing stop when anything enters.
/// </summary>
public sealed class AnimController : Component
{
    public string animName = "Anim";
    public string queuedAnimName = "";
    public bool playOnStart;
    public bool playQueuedAnim;
    public bool setSpeed;
    public float animSpeed;
    public bool setOffset;
    public float animOffset;
    public bool setOffsetNormalized;
    public System.Numerics.Vector2 animOffsetNormalized;
    public bool fixFirstFrameBug;
    public bool playOnGameplayStart;
    public string onGameplayStartAnimName = "";
    public bool playOnTrigger;
    public bool stopOnTrigger;
    public float stopOnTriggerSpeed = -1f;
    [NonSerialized] public bool isStopAnimCorTriggered;
    public EventList OnAnimationStartEvent = new();
    public EventList OnAnimationEndEvent = new();
    [NonSerialized] public Anim? anim;

    private AnimationState? Main => anim?[animName];

    protected override void Start() => Begin();

    private void Begin()
    {
        anim = GetComponent<Anim>();
        if (anim is null) return;
        if (Main is { } main)
        {
            if (setSpeed) main.Speed = animSpeed;
            if (setOffset) main.Time = animOffset;
            if (setOffsetNormalized) main.NormalizedTime = Rng.Range(animOffsetNormalized.X, animOffsetNormalized.Y);
        }
        if (fixFirstFrameBug) StartRoutine(FirstFrame());
        if (playOnStart)
        {
            anim.Play(animName);
            OnAnimationStartEvent.Invoke();
        }
        if (playQueuedAnim && queuedAnimName.Length > 0) anim.PlayQueued(queuedAnimName);
        if (playOnGameplayStart && onGameplayStartAnimName.Length > 0) StartRoutine(GameplayStartRoutine());
        if (Main is { } m && IsPlayOnce(m)) StartRoutine(EndWatch());
    }

    private static bool IsPlayOnce(AnimationState state)
    {
        var mode = state.WrapMode == WrapMode.Default ? state.Clip.WrapMode : state.WrapMode;
        return mode is WrapMode.Default or WrapMode.Once;
    }

    private IEnumerator FirstFrame()
    {
        anim!.Play(animName);
        yield return Wait.EndOfFrame;
        anim.Stop();
    }

    private IEnumerator GameplayStartRoutine()
    {
        while (!GameManager.inGameplay) yield return null;
        if (anim?[onGameplayStartAnimName] is not { } state) yield break;
        if (setSpeed) state.Speed = animSpeed;
        anim.Play(onGameplayStartAnimName);
        OnAnimationStartEvent.Invoke();
    }

    private IEnumerator EndWatch()
    {
        while (true)
        {
            while (anim is not null && (playOnGameplayStart ? !GameManager.inGameplay || anim.IsPlaying : anim.IsPlaying)) yield return null;
            yield return Wait.EndOfFrame;
            if (anim is not null && anim.IsPlaying) continue;
            OnAnimationEndEvent.Invoke();
            yield break;
        }
    }

    public void PlayAnim()
    {
        playOnTrigger = false;
        anim?.Play(animName);
    }

    public void StopAnim()
    {
        if (anim is null) return;
        isStopAnimCorTriggered = true;
        playOnTrigger = false;
        anim.Stop();
    }

    public void StopAnimWithCor() => StartRoutine(SlowingStop());

    public void StartAnim_EDITOR()
    {
        anim?.Stop();
        Begin();
        if (!playOnStart && !playQueuedAnim) anim?.Play(animName);
    }

    public void StopAnim_EDITOR() => StopAnim();

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.SceneObject;
        if (playOnTrigger && anim is not null && !anim.IsPlaying && IsPlayer(body))
        {
            PlayAnim();
            return;
        }
        if (!stopOnTrigger || isStopAnimCorTriggered) return;
        if (stopOnTriggerSpeed > 0f) StopAnimWithCor();
        else StopAnim();
    }

    /// <summary>The player's vehicle while its rider is still seated, or any body of the rider.</summary>
    private static bool IsPlayer(SceneObject body)
    {
        if (body.GetComponentInParent<RearWheelDrive>() is { } car)
            if (car.ragdollController is not { ragdollEnabled: true }) return true;
        return body.GetComponentInParent<RagdollController>() is not null || body.GetComponentInParent<RagdollSoundController>() is not null;
    }

    private IEnumerator SlowingStop()
    {
        if (isStopAnimCorTriggered) yield break;
        playOnTrigger = false;
        isStopAnimCorTriggered = true;
        if (anim is null) yield break;
        if (stopOnTriggerSpeed < 0f) stopOnTriggerSpeed = 3f;
        var main = Main;
        float s = main?.Speed ?? 0f;
        while (s > 0.005f)
        {
            s = Mathf.Lerp(s, 0f, Time.DeltaTime * stopOnTriggerSpeed);
            if (main is not null) main.Speed = s;
            yield return Wait.EndOfFrame;
            yield return null;
        }
        anim.Stop();
    }
}
