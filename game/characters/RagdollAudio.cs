/*
 * Gives each voice line an audio source in Wake, then plays lines as events of the run arrive.
 * Hits and jumps come from the RagdollController on the same object when there is one, otherwise
 * from the vehicle's events; tap, end, win and sound-switch events are common to both. Nearly all
 * playback goes through PlayRandomAudio, which checks the sound setting and the line's limits;
 * only the repeating start talk plays its sources itself. The lists of looping and played lines
 * let later events stop or mute what was started.
 */
using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Audio;
using Platform.Core;
using Game.Ads;

namespace Game.Characters;

/// <summary>
/// The character's voice: lines picked from editor lists at fixed moments of a run (level start, next attempt, the
/// launch tap, the jump, every hit, flight, steps, win, lose, getting up, a lost mini-game), each line on its own
/// audio source.
/// </summary>
public sealed class RagdollAudio : Component
{
    /// <summary>One voice line and the source it plays on.</summary>
    public sealed class AudioEntity
    {
        public AudioClip? clip;
        public bool loop;
        public float volume = 1f;
        /// <summary>
        /// The chance that the line sounds once drawn: at 0.25 about one draw in four starts it.
        /// </summary>
        public float rand1 = 1f;
        public bool playOnce;
        [NonSerialized] public bool wasPlayed;
        [NonSerialized] public AudioSource? source;

        /// <summary>
        /// Only a playOnce line is ever blocked; for others wasPlayed has no effect.
        /// </summary>
        public bool CanPlay => !playOnce || !wasPlayed;
    }

    public static RagdollAudio? Ins;

    /// <summary>True until the first start-of-level lines since the application started have been chosen.</summary>
    public static bool isStartingGame = true;

    static RagdollAudio() => Runtime.WorldReset += () =>
    {
        Ins = null;
        isStartingGame = true;
    };

    public AudioEntity[] onStartLevelAnoyingTalkingAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onStartLevelAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onStartNextAttemptAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onTapPlayAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onLoseMiniGame = Array.Empty<AudioEntity>();
    public AudioEntity[] onJumpAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onJumpAlwaysAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] onHitAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] whenFlyingAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] gettingUpAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] gettingUpAudio2 = Array.Empty<AudioEntity>();
    public AudioEntity[] winAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] loseAudio = Array.Empty<AudioEntity>();
    public AudioEntity[] stepsAudio = Array.Empty<AudioEntity>();
    public bool LoopAndIntervalonStartLevelAnoying;
    public bool stopStartLevelAudio;
    public bool stepsAudioEnabled;
    public float globalPitch = 1f;
    /// <summary>
    /// Seconds between two hit lines, drawn from X to Y; the default pair gives exactly 0.5.
    /// </summary>
    public Vector2 hitDelayRange = new(0.5f, 0.5f);
    public Vector2 gettingUp2Delay = new(1f, 2f);
    public bool waitWhileLoading;
    public bool disableStartLevelAudioInReview;

    [NonSerialized] public Routine? startLevelAnnoyingCoro;
    [NonSerialized] public AudioSource? startAudio;
    /// <summary>
    /// Level time until which further hits stay without a line.
    /// </summary>
    [NonSerialized] public float hitInterval;
    [NonSerialized] public List<AudioEntity> activeAudio = new();
    [NonSerialized] public List<AudioEntity> playedAudio = new();
    [NonSerialized] public RagdollController? rc;
    [NonSerialized] public bool isRc;
    /// <summary>
    /// Set by WinReaction and read by EndReaction to choose the closing line.
    /// </summary>
    [NonSerialized] public bool win;
    [NonSerialized] public float runningTime;

    /// <summary>
    /// Wake makes sources only for lists named here, so a new list must be added or its lines will
    /// have no source to play on.
    /// </summary>
    private AudioEntity[][] Lists => new[]
    {
        onStartLevelAnoyingTalkingAudio, onStartLevelAudio, onStartNextAttemptAudio, onTapPlayAudio, onLoseMiniGame, onJumpAudio,
        onJumpAlwaysAudio, onHitAudio, whenFlyingAudio, gettingUpAudio, gettingUpAudio2, winAudio, loseAudio, stepsAudio,
    };

    protected override void Wake()
    {
        Ins = this;
        activeAudio = new List<AudioEntity>();
        // Separate sources let lines overlap. Clip, loop and volume are copied here once, so later
        // changes to a line do not reach its source.
        foreach (var list in Lists)
            foreach (var line in list)
            {
                var source = AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.Clip = line.clip;
                source.Loop = line.loop;
                source.Volume = line.volume;
                line.source = source;
            }
        // The sources must exist before this, because the opening lines play through them.
        StartRoutine(StartSounds());
        rc = GetComponent<RagdollController>();
        isRc = rc is not null;
        // One origin of hits and jumps is chosen, so a single hit is not answered twice.
        if (rc is not null)
        {
            rc.onHitAction += Rc_onHitAction;
            rc.onStartJumpActon += JumpReaction;
        }
        else
        {
            RearWheelDrive.AdditionalEvents.OnCollisionEvent += Rc_onHitAction;
            RearWheelDrive.AdditionalEvents.OnCarJumpEvent += JumpReaction;
        }
        RearWheelDrive.AdditionalEvents.OnStartGameEvent += TapReaction;
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent += EndReaction;
        SceneTarget.sceneWinEventStaticEvent += WinReaction;
        SfxManager.SwitchAudioStateEvent += SwitchAudioState;
    }

    protected override void OnDestroy()
    {
        // The events outlive this component and would go on calling it after its end. Removing a
        // handler that was never added does nothing, so both origins can be cleared.
        if (rc is not null)
        {
            rc.onHitAction -= Rc_onHitAction;
            rc.onStartJumpActon -= JumpReaction;
        }
        RearWheelDrive.AdditionalEvents.OnCollisionEvent -= Rc_onHitAction;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent -= JumpReaction;
        RearWheelDrive.AdditionalEvents.OnStartGameEvent -= TapReaction;
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent -= EndReaction;
        SceneTarget.sceneWinEventStaticEvent -= WinReaction;
        SfxManager.SwitchAudioStateEvent -= SwitchAudioState;
        // A newer instance may already have taken the slot, and it must keep it.
        if (Ins == this) Ins = null;
    }

    /// <summary>Plays one line drawn from the list; true when a line started. <paramref name="force"/> changes nothing.</summary>
    public bool PlayRandomAudio(AudioEntity[]? list, bool force = false, bool takeStartAudio = false, float delay = 0f)
    {
        if (list is null || list.Length == 0 || !SfxManager.AudioEnabled) return false;
        // There is a single draw: if this line is used up or fails its chance, no other line is
        // tried and the call returns false.
        var line = list[Rng.Range(0, list.Length)];
        if (!line.CanPlay || !(Rng.Value < line.rand1)) return false;
        // One play uses up the whole list: of three playOnce lines, the first to start bars the
        // other two as well.
        if (line.playOnce)
            foreach (var other in list) other.wasPlayed = true;
        if (line.loop) activeAudio.Add(line);
        line.wasPlayed = true;
        if (line.source is { } source)
        {
            // Pitch is set at each start, so a changed globalPitch is heard from the next line on.
            source.Pitch = globalPitch;
            if (delay > 0f) source.PlayDelayed(delay);
            else source.Play();
            // JumpReaction can later cut off the source remembered here.
            if (takeStartAudio) startAudio = source;
        }
        if (!playedAudio.Contains(line)) playedAudio.Add(line);
        return true;
    }

    private IEnumerator StartSounds()
    {
        if (waitWhileLoading)
            while (StartLogoController.IsShowed) yield return null;
        if (onStartLevelAnoyingTalkingAudio.Length > 0)
        {
            // The routine is kept so that JumpReaction can end the loop, which has no end of its
            // own.
            if (LoopAndIntervalonStartLevelAnoying) startLevelAnnoyingCoro = StartRoutine(StartTalkLoop(onStartLevelAnoyingTalkingAudio, 1f, 2f));
            else PlayRandomAudio(onStartLevelAnoyingTalkingAudio, takeStartAudio: true);
        }
        else
        {
            // A missing GameManager counts as zero attempts, which leads to the ordinary start
            // lines.
            bool nextAttempt = !isStartingGame && (GameManager.Instance?.AttemptsPerLevel ?? 0) > 0 && onStartNextAttemptAudio.Length > 0;
            // With both lists filled on a later attempt, a draw of 0.3 takes the next-attempt list
            // and 0.7 the start list. With no start lines, the next-attempt list is taken without
            // a draw.
            if (nextAttempt && (onStartLevelAudio.Length == 0 || Rng.Value < 0.5f)) PlayRandomAudio(onStartNextAttemptAudio, takeStartAudio: true);
            else if (onStartLevelAudio.Length > 0 && !(disableStartLevelAudioInReview && QVPluginsBinding.isInReview))
                PlayRandomAudio(onStartLevelAudio, takeStartAudio: true);
        }
        // Being static, this holds across levels until the world reset.
        isStartingGame = false;
    }

    /// <summary>The start talk, over and over with a pause drawn from [a, b] seconds; silent but in rhythm while sound is off.</summary>
    private IEnumerator StartTalkLoop(AudioEntity[] list, float a, float b)
    {
        if (list.Length == 0) yield break;
        while (true)
        {
            var line = list[Rng.Range(0, list.Length)];
            if (SfxManager.AudioEnabled && line.source is { } source)
            {
                source.Play();
                startAudio = source;
            }
            // The clip's length is waited out even when nothing played, which keeps the rhythm; a
            // line without a clip leaves just the pause.
            yield return Wait.Seconds(line.clip?.Length ?? 0f);
            yield return Wait.Seconds(Rng.Range(a, b));
        }
    }

    /// <summary>A hit: a hit line unless one played lately or the run is won; the looping lines stop in any case.</summary>
    public void Rc_onHitAction()
    {
        float now = Time.TimeSinceLevelLoad;
        if (!GameManager.win && hitInterval < now)
        {
            // With a 0.5 s delay, a hit at 10.0 blocks one at 10.3 and lets one at 10.6 speak. The
            // gap is used up even if the draw below starts nothing.
            hitInterval = now + Rng.Range(hitDelayRange.X, hitDelayRange.Y);
            PlayRandomAudio(onHitAudio);
        }
        foreach (var line in activeAudio) line.source?.Stop();
    }

    private void JumpReaction()
    {
        // Each list is drawn on its own, so several lines may sound together.
        PlayRandomAudio(onJumpAudio);
        PlayRandomAudio(onJumpAlwaysAudio);
        PlayRandomAudio(whenFlyingAudio);
        if (stepsAudioEnabled) PlayRandomAudio(stepsAudio);
        if (!stopStartLevelAudio || startAudio is null) return;
        startAudio.Stop();
        // Stopping the source ends only the current line; the routine would start another after
        // its pause.
        if (startLevelAnnoyingCoro is not null) StopRoutine(startLevelAnnoyingCoro);
        startLevelAnnoyingCoro = null;
    }

    private void TapReaction() => PlayRandomAudio(onTapPlayAudio);

    private void EndReaction()
    {
        // After a loss, an empty loseAudio falls back to the getting-up lines.
        if (win) PlayRandomAudio(gettingUpAudio);
        else PlayRandomAudio(loseAudio.Length > 0 ? loseAudio : gettingUpAudio);
        // The second line is delayed, by 1 to 2 s by default, so it follows the first.
        PlayRandomAudio(gettingUpAudio2, delay: Rng.Range(gettingUp2Delay.X, gettingUp2Delay.Y));
    }

    private void WinReaction(SceneObject _)
    {
        PlayRandomAudio(winAudio);
        win = true;
    }

    private void SwitchAudioState()
    {
        bool on = SfxManager.AudioEnabled;
        // Muting leaves playback running, so a loop is heard again from wherever it has got to.
        foreach (var line in playedAudio)
            if (line.source is { } source) source.Mute = !on;
    }

    /// <summary>A lost mini-game.</summary>
    public void PlayLoseMiniGame() => PlayRandomAudio(onLoseMiniGame);

    protected override void Update()
    {
        if (!isRc || !stepsAudioEnabled) return;
        if (!rc!.isRunning)
        {
            // Clearing the timer makes each new run wait its full time before the first step.
            runningTime = 0f;
            return;
        }
        // With frames of 0.125 s, a step line is drawn on the fourth frame of a run and on every
        // third after it.
        if (runningTime > 0.3f)
        {
            PlayRandomAudio(stepsAudio);
            runningTime = 0f;
        }
        runningTime += Time.DeltaTime;
    }
}
