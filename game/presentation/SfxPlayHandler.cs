using System.Collections;
using Game.Flow;
using Platform.Core;

namespace Game.Presentation;

/// <summary>Plays a chosen or random clip type of the sound bank, with delay, timed stop and volume/pitch fades.</summary>
public sealed class SfxPlayHandler : Component
{
    public bool startOnAwake;
    public bool stopOnDisable;
    public bool loop;
    public bool playOnlyInGameplay;
    public float playDuration = -1f;
    public float volume = 1f;
    public float pitch = 1f;
    public float delay;
    public bool useTimeForDelay;
    public List<SfxManager.ClipType> clips = new();
    public bool useStartDuration;
    public float startDuration = 1f;
    public float startVolume = 0.5f;
    public float startPitch = 0.5f;
    public bool useStopDuration;
    public float stopDuration = 1f;
    public float stopVolume = 0.5f;
    public float stopPitch = 0.5f;
    public bool playTossingCoinsSound;
    public float playTossingDuration = 300f;

    [NonSerialized] public SfxManager.ClipType playedSfx;
    [NonSerialized] public bool waitForPlay;
    [NonSerialized] public bool waitForStop;
    [NonSerialized] public bool canStopOnDisable;
    [NonSerialized] public float playTime = -1f;

    private bool _perFrame;

    private static SfxManager? Bank => SfxManager.Instance;

    protected override void Wake()
    {
        _perFrame = useTimeForDelay;
        if (startOnAwake) InvokePlaySfx();
    }

    public void InvokePlaySfx()
    {
        if (playOnlyInGameplay && !GameManager.inGameplay) return;
        if (playTossingCoinsSound)
        {
            canStopOnDisable = true;
            Bank?.PlayTossingCoins(playTossingDuration);
            return;
        }
        if (clips.Count == 0) return;
        waitForPlay = waitForStop = false;
        playedSfx = clips.Count == 1 ? clips[0] : clips[Rng.Range(0, clips.Count)];
        PlaySfx(playedSfx, volume, pitch, delay, loop);
    }

    public void PlaySfx(SfxManager.ClipType clip, float playVolume, float playPitch, float playDelay, bool playLoop)
    {
        waitForStop = playDuration > 0f;
        // the timed stop counts from this play (the replay after a timed delay, given -1, keeps the first stamp)
        if (playDelay >= 0f) playTime = Time.Elapsed;
        if (waitForStop) _perFrame = true;
        if (playDelay > 0f && useTimeForDelay)
        {
            playTime = Time.Elapsed;
            waitForPlay = true;
            _perFrame = true;
            return;
        }
        if (useStartDuration)
        {
            if (SceneObject.ActiveInHierarchy) StartRoutine(StartWithDuration(startDuration, startVolume, startPitch));
            return;
        }
        var bank = Bank;
        if (bank is null) return;
        canStopOnDisable = true;
        bank.PlaySound(clip, playVolume, playPitch, playDelay, playLoop);
    }

    protected override void Update()
    {
        if (!_perFrame) return;
        if (waitForPlay && Time.Elapsed >= playTime + delay)
        {
            waitForPlay = false;
            if (!waitForStop) _perFrame = false;
            PlaySfx(playedSfx, volume, pitch, -1f, loop);
        }
        if (waitForStop && Time.Elapsed >= playTime + delay + playDuration)
        {
            waitForStop = false;
            Bank?.StopSound(playedSfx);
            _perFrame = false;
        }
    }

    private IEnumerator StartWithDuration(float duration, float fromVolume, float fromPitch)
    {
        var bank = Bank;
        if (bank is null) yield break;
        _perFrame = true;
        float end = Time.Elapsed + duration;
        canStopOnDisable = true;
        bank.PlaySound(playedSfx, fromVolume, fromPitch, delay, loop);
        while (true)
        {
            yield return Wait.EndOfFrame;
            float t = Mathf.Clamp01(1f - (end - Time.Elapsed) / duration);
            bank.SetSoundVolume(playedSfx, Mathf.Lerp(fromVolume, volume, t), true);
            bank.SetSoundPitch(playedSfx, Mathf.Lerp(fromPitch, pitch, t), true);
            if (Time.Elapsed >= end) yield break;
        }
    }

    public void StopSfx()
    {
        if (playTossingCoinsSound)
        {
            canStopOnDisable = false;
            Bank?.StopTossingCoinsAudio();
            return;
        }
        waitForPlay = waitForStop = canStopOnDisable = false;
        if (useStopDuration && stopDuration > 0.001f)
        {
            // an inactive object runs no fade: the sound stops at once instead of playing on
            if (SceneObject.ActiveInHierarchy) StartRoutine(StopWithDuration(stopDuration, stopVolume, stopPitch));
            else Bank?.StopSound(playedSfx);
        }
        else Bank?.StopSound(playedSfx);
        _perFrame = false;
    }

    public void StopSfx(float duration, float endVolume, float endPitch)
    {
        if (playTossingCoinsSound)
        {
            canStopOnDisable = false;
            Bank?.StopTossingCoinsAudio();
            return;
        }
        waitForPlay = waitForStop = canStopOnDisable = false;
        if (duration > 0.001f && SceneObject.ActiveInHierarchy) StartRoutine(StopWithDuration(duration, endVolume, endPitch));
        else Bank?.StopSound(playedSfx);
        _perFrame = false;
    }

    private IEnumerator StopWithDuration(float duration, float endVolume, float endPitch)
    {
        var bank = Bank;
        if (bank is null) yield break;
        float end = Time.Elapsed + duration;
        while (true)
        {
            yield return Wait.EndOfFrame;
            float t = Mathf.Clamp01(1f - (end - Time.Elapsed) / duration);
            bank.SetSoundVolume(playedSfx, Mathf.Lerp(volume, endVolume, t), true);
            bank.SetSoundPitch(playedSfx, Mathf.Lerp(pitch, endPitch, t), true);
            if (Time.Elapsed >= end)
            {
                bank.StopSound(playedSfx);
                yield break;
            }
        }
    }

    protected override void OnDisable()
    {
        if (useTimeForDelay) _perFrame = false;
        if (!canStopOnDisable || !(stopOnDisable || loop)) return;
        var bank = Bank;
        if (bank is null) return;
        canStopOnDisable = false;
        if (playTossingCoinsSound) bank.StopTossingCoinsAudio();
        else bank.StopSound(playedSfx);
    }

    protected override void OnDestroy()
    {
        if (!(stopOnDisable || loop)) return;
        var bank = Bank;
        if (bank is null) return;
        if (playTossingCoinsSound) bank.StopTossingCoinsAudio();
        else bank.StopSound(playedSfx);
    }
}
