/*
 * Steps through audioClips with a running counter, letting AudioEntity do the playing on this
 * object. Start subscribes to the sound switch and begins playback; switching sound off stops
 * routines and clips, and switching it on goes through InitializeAudio again, initial delay
 * included. The counter survives that, so the order continues where it stopped.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Game.Presentation.Clips;

/// <summary>Plays a list of clip records in turn from a random starting point: once, or again and again with pauses.</summary>
public sealed class AudioClipPlayer : Component
{
    public AudioEntity[] audioClips = Array.Empty<AudioEntity>();
    public float delay;
    public bool playOnStart;
    public bool loop;
    public Vector2 intervalRange = new(1f, 2f);
    [NonSerialized] public int rand;
    [NonSerialized] public bool initialized;
    [NonSerialized] public AudioEntity? lastAudio;
    private bool _subscribed;

    protected override void Start()
    {
        SfxManager.SwitchAudioStateEvent += SoundSwitched;
        _subscribed = true;
        InitializeAudio();
    }

    public void InitializeAudio()
    {
        if (!playOnStart) return;
        if (loop) StartRoutine(Repeat());
        else PlayRandom();
    }

    public void PlayRandom()
    {
        if (!SfxManager.AudioEnabled || audioClips.Length == 0) return;
        if (!initialized)
        {
            // The draw happens once and the remainder picks the clip: with 3 clips, a draw of 997
            // plays index 1, then 2, then 0.
            rand = Rng.Range(0, 1000);
            initialized = true;
        }
        lastAudio = audioClips[rand % audioClips.Length];
        lastAudio?.Play(SceneObject);
        rand++;
    }

    private IEnumerator Repeat()
    {
        yield return new WaitSeconds(delay);
        while (true)
        {
            // The pause is counted from the end of the clip, since the routine first waits for its
            // source to fall silent.
            PlayRandom();
            while (lastAudio?.audioSource is { IsDestroyed: false, IsPlaying: true }) yield return Wait.EndOfFrame;
            yield return new WaitSeconds(Rng.Range(intervalRange.X, intervalRange.Y));
            // Clearing loop during playback ends the routine after the current pause.
            if (!loop) yield break;
        }
    }

    private void SoundSwitched()
    {
        if (SfxManager.AudioEnabled)
        {
            InitializeAudio();
            return;
        }
        StopAllRoutines();
        foreach (var a in audioClips) a?.Stop();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SfxManager.SwitchAudioStateEvent -= SoundSwitched;
        _subscribed = false;
    }
}
