/*
 * Plays sounds from two triggers that share PlaySound: a routine begun in Start, and the vehicle's
 * first entry into the trigger. PlaySound rolls the chance, picks a source and remembers it in
 * lastAudio, which the routine can wait on. The sound switch changes Mute on the sources and
 * leaves playback running.
 */
using System.Collections;
using Game.Vehicles;
using Platform.Audio;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation.Clips;

/// <summary>
/// Plays a source (or one of several at random) with a chance, after a delay and again after pauses, and once when
/// the vehicle enters its trigger. Sounds always start, muted while sound is off, so switching sound on mid-play is heard.
/// </summary>
public sealed class PlayAudio : Component
{
    public AudioSource? audioSource;
    public List<AudioSource> randAudio = new();
    public float rand = 1f;
    public float delay;
    public bool playOnStart = true;
    public bool loop;
    public float[] intervalRange = { 0f, 1f };
    public bool checkIsPlaying;
    [NonSerialized] public AudioSource? lastAudio;
    [NonSerialized] public bool played;
    private bool _subscribed;

    protected override void Start()
    {
        SfxManager.SwitchAudioStateEvent += SoundSwitched;
        _subscribed = true;
        if (playOnStart) StartRoutine(PlayRoutine());
    }

    public void PlaySound()
    {
        // A draw above rand skips this play; the routine still goes on to its next pause and rolls
        // again.
        if (Rng.Value > rand) return;
        AudioSource? source = audioSource;
        // The list is used when audioSource is null; a destroyed audioSource gives silence, not a
        // random pick.
        if (source is null)
        {
            if (randAudio.Count == 0) return;
            source = randAudio[Rng.Range(0, randAudio.Count)];
        }
        if (source is not { IsDestroyed: false }) return;
        source.Play();
        source.Mute = !SfxManager.AudioEnabled;
        lastAudio = source;
    }

    private IEnumerator PlayRoutine()
    {
        yield return new WaitSeconds(delay);
        while (true)
        {
            PlaySound();
            // Fewer than two bounds means a single play, even with loop set.
            if (intervalRange.Length < 2) yield break;
            yield return new WaitSeconds(Rng.Range(intervalRange[0], intervalRange[1]));
            // The wait for the sound comes after the pause, so the two overlap: a 3 s clip with a
            // 1 s pause repeats after about 3 s, not 4.
            if (checkIsPlaying)
                while (lastAudio is { IsDestroyed: false, IsPlaying: true }) yield return Wait.EndOfFrame;
            if (!loop) yield break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (played || RearWheelDrive.CarLayerValue < 0 || other.SceneObject.Layer != RearWheelDrive.CarLayerValue) return;
        // Set before the chance roll, so a failed roll also uses up the one entry.
        played = true;
        PlaySound();
    }

    private void SoundSwitched()
    {
        bool mute = !SfxManager.AudioEnabled;
        if (audioSource is not null)
        {
            if (!audioSource.IsDestroyed) audioSource.Mute = mute;
            return;
        }
        foreach (var s in randAudio)
            if (s is { IsDestroyed: false }) s.Mute = mute;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SfxManager.SwitchAudioStateEvent -= SoundSwitched;
        _subscribed = false;
    }
}
