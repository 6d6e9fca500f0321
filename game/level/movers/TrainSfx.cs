/*
 * Drives a train's sounds and wheel animation from the state of its RearWheelDrive. Start builds
 * one looping source for the rails and one source per horn. Update starts the loop with gameplay,
 * then ties pitch and animation to the body's speed until afterJump is set. That stops the loop
 * for good and starts PlayHornCor, which sounds one horn and drives the steam for as long as its
 * clip lasts.
 */
using System.Collections;
using Game.Flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Particles;

namespace Game.Level.Movers;

/// <summary>
/// The sound of a player vehicle that is a train: the rail loop rises in pitch with the speed during the run, the
/// wheel animation turns with it, and after the jump a random horn sounds with puffs of steam.
/// </summary>
public sealed class TrainSfx : Component
{
    public AudioClip? trainLoopAtRails;
    public AudioClip[] trainHorns = Array.Empty<AudioClip>();
    public Platform.Animation.Animation? locoAnim;
    public float locoAnimMultiplier = 0.1f;
    public ParticleSystem? hornParticle;
    public bool useHornParticlePattern;
    public AnimationCurve[] hornParticleAnimPattern = Array.Empty<AnimationCurve>();
    public bool updatePlayingLoop = true;

    [NonSerialized] public RearWheelDrive? rwd;
    [NonSerialized] public AudioSource? trainLoopAtRailsAS;
    [NonSerialized] public AudioSource[] trainHornsAS = Array.Empty<AudioSource>();
    [NonSerialized] public AnimationState? locoAnimState;
    [NonSerialized] public bool updateLocoAnim;
    [NonSerialized] public bool playingLoop;

    protected override void Start()
    {
        rwd = GetComponent<RearWheelDrive>();
        trainLoopAtRailsAS = AddComponent<AudioSource>();
        trainLoopAtRailsAS.Clip = trainLoopAtRails;
        trainLoopAtRailsAS.Loop = true;
        // Each horn has its own source in the order of trainHorns, so one index picks both the
        // horn and its steam curve.
        trainHornsAS = trainHorns.Select(clip =>
        {
            var source = AddComponent<AudioSource>();
            source.Clip = clip;
            return source;
        }).ToArray();
    }

    private float Speed => rwd?.rigid is { } body ? body.Velocity.Length() : 0f;

    protected override void Update()
    {
        // This stands before the early return so that the wheels still follow the speed after the
        // rail loop has ended.
        if (updateLocoAnim && locoAnimState is not null) locoAnimState.Speed = Speed * locoAnimMultiplier;
        if (!updatePlayingLoop || trainLoopAtRailsAS is null) return;
        if (!playingLoop)
        {
            if (!GameManager.inGameplay) return;
            playingLoop = true;
            trainLoopAtRailsAS.Play();
            if (locoAnim is not null)
            {
                locoAnim.Play(TrainAnim.AnimName);
                locoAnimState = locoAnim[TrainAnim.AnimName];
                updateLocoAnim = locoAnimState is not null;
            }
        }
        // Pitch rises with speed from 0: speed 5 gives 0.6 and speed 10 gives 1.2.
        trainLoopAtRailsAS.Pitch = Mathf.Lerp(0f, 1.2f, Speed * 0.1f);
        if (rwd is { afterJump: true })
        {
            // Clearing the flag makes later frames return early, so the loop stays silent and a
            // single horn routine is started.
            updatePlayingLoop = false;
            trainLoopAtRailsAS.Stop();
            StartRoutine(PlayHornCor(Rng.Range(0.5f, 2f)));
        }
        else if (!trainLoopAtRailsAS.IsPlaying) trainLoopAtRailsAS.Play();
    }

    public IEnumerator PlayHornCor(float delay)
    {
        // This delay runs in real time, whereas the steam below is timed by the game clock.
        yield return Wait.RealSeconds(delay);
        if (trainHornsAS.Length == 0) yield break;
        int index = Rng.Range(0, trainHornsAS.Length);
        var horn = trainHornsAS[index];
        horn.Play();
        // An empty pattern list means no steam at all, even when useHornParticlePattern is off.
        if (hornParticleAnimPattern.Length == 0 || hornParticle is null) yield break;
        float length = horn.Clip?.Length ?? 0f;
        if (useHornParticlePattern)
        {
            // Horns beyond the last curve share it: with 2 curves, horn 3 uses curve 1.
            var curve = hornParticleAnimPattern[Math.Min(index, hornParticleAnimPattern.Length - 1)];
            float start = Time.Elapsed;
            while (Time.Elapsed - start < length)
            {
                // The curve acts as a switch over the seconds since the horn began: steam flows
                // while its value is above 0.5.
                hornParticle.Emission.Enabled = curve.Evaluate(Time.Elapsed - start) > 0.5f;
                yield return null;
            }
        }
        else
        {
            hornParticle.Emission.Enabled = true;
            yield return Wait.Seconds(length);
        }
        // Both branches end here, so a curve that finishes high does not leave the steam running.
        hornParticle.Emission.Enabled = false;
    }

    protected override void OnCollisionEnter(Platform.Physics3D.Collision collision)
    {
        // Collisions before afterJumpWithDelay is set leave the wheels turning.
        if (rwd is { afterJumpWithDelay: true }) locoAnim?.Stop();
    }
}
