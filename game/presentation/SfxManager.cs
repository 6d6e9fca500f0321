/*
 * Plays scene sounds by number: the integer value of a ClipType is the index into clips,
 * audioSources and clipVolumes alike. The Instance getter finds the component and runs Init, which
 * builds the sources; before that the play methods find no source and do nothing. Play calls pass
 * Available and then the cached switch _sfxEnabled, which UpdateSfxObject copies from the store.
 * SwitchSoundEnabled flips the stored value, refreshes the copy and mutes or restores the sources.
 * Coin tossing is a single routine on top of PlaySound.
 */
using Game.Meta.Rewards;
using System.Collections;
using Game.Flow;
using Game.Meta;
using Platform.Audio;
using Platform.Core;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>The scene's sound bank: one audio source per clip type and the one stored sound switch "sfxEnabled".</summary>
public sealed class SfxManager : Component
{
    /// <summary>
    /// The numbers are positions in the clips array, so renumbering or inserting a value shifts
    /// which clip is played. ragdollHit1 to ragdollHit7 must also stay consecutive, because
    /// PlayRagdollHit adds an offset to the first.
    /// </summary>
    public enum ClipType
    {
        flag = 0,
        boostStart = 1,
        boostLoop = 2,
        buttonDown = 3,
        crashCoins = 4,
        resultPageTick = 5,
        resultPageShow = 6,
        pointsShow = 7,
        pointsHide = 8,
        skidmarksLoop = 9,
        engineStart = 10,
        engineLoop = 11,
        upgrade = 12,
        buttonSlide = 13,
        carHit1 = 14,
        carHit2 = 15,
        carHit3 = 16,
        carHitHorn = 17,
        flyLoop = 18,
        resultPageTick2 = 19,
        szlabanCrack = 20,
        waterSplash = 21,
        buttonInactive = 22,
        engineElectricLoop = 23,
        ragdollHit1 = 24,
        ragdollHit2 = 25,
        ragdollHit3 = 26,
        ragdollHit4 = 27,
        ragdollHit5 = 28,
        ragdollHit6 = 29,
        ragdollHit7 = 30,
        enginePlaneLoop = 31,
        pickupCoin = 32,
        skateboardLoop = 33,
        boostStartElvasko = 34,
        flyLoopElvasko = 35,
        rain = 36,
        thunderShort = 37,
        thunderLong = 38,
        engineLoopMedium = 39,
        pickupCoinShort = 40,
        bikeEngineLoop = 41,
        ragdollHitUgh = 42,
        pizzaSay = 43,
        hitmetal = 44,
        gear1 = 45,
        gear2 = 46,
        gear3 = 47,
        gear4 = 48,
        gear5 = 49,
        gear6 = 50,
        glassBreak1 = 51,
        glassBreak2 = 52,
        glassBreak3 = 53,
        woodBreak1 = 54,
        woodBreak2 = 55,
        spikesHit = 56,
        shredderLoop = 57,
        shredderHit1 = 58,
        shredderHit2 = 59,
        shredderHit3 = 60,
        truckSirens = 61,
        blender = 62,
        resultPageMultiplierAnimStop = 63,
        ticket1 = 64,
        ticket2 = 65,
        coin = 66,
        brokenBone1 = 67,
        brokenBone2 = 68,
        bounceCartoon = 69,
        fanfare = 70,
        slap = 71,
        hitbyCar = 72,
        planeFalcon = 73,
        planeCessna = 74,
        planeHelicopter = 75,
        eggTimer = 76,
        universalHit1 = 77,
        universalHit2 = 78,
        universalHit3 = 79,
        wallBricks1 = 80,
        wallBricks2 = 81,
        wallCement = 82
    }

    private const string SfxKey = "sfxEnabled";
    private static SfxManager? instance;

    /// <summary>Raised after the player toggles the sound switch.</summary>
    public static event Action? SwitchAudioStateEvent;

    /// <summary>
    /// Indexed by ClipType; an empty slot, or an array too short for a value, makes that sound
    /// silently unavailable.
    /// </summary>
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public SceneObject?[] sfxOnSceneObject = Array.Empty<SceneObject?>();
    public SceneObject?[] sfxOffSceneObject = Array.Empty<SceneObject?>();

    private AudioSource[] audioSources = Array.Empty<AudioSource>();
    /// <summary>
    /// The volume each source returns to when sound is switched back on. It starts as the source's
    /// own volume and is changed by SetSoundVolume, not by the play methods.
    /// </summary>
    private float[] clipVolumes = Array.Empty<float>();
    /// <summary>
    /// Copy of the stored switch that the play methods test. Code that sets AudioEnabled directly
    /// must call UpdateSfxObject before playback follows the new value.
    /// </summary>
    private bool _sfxEnabled;
    private bool _inited;
    /// <summary>
    /// Not null while a coin toss is running, which makes PlayTossingCoins ignore further requests.
    /// </summary>
    private Routine? coinsTossCoro;

    public static SfxManager? Instance
    {
        get
        {
            // A destroyed component counts as missing, so the search runs again for the bank of
            // the current scene. The result is null when the scene has none.
            if (instance is null || instance.IsDestroyed)
            {
                instance = SceneObject.FindFirstOfType<SfxManager>();
                instance?.Init();
            }
            return instance;
        }
    }

    /// <summary>The stored switch, read afresh on every access.</summary>
    public static bool AudioEnabled
    {
        // With nothing stored yet, sound counts as on.
        get => StoredSettings.GetInt(SfxKey, 1) == 1;
        set => StoredSettings.SetInt(SfxKey, value ? 1 : 0);
    }

    public bool sfxEnabled
    {
        get => AudioEnabled;
        set => AudioEnabled = value;
    }

    public void Init()
    {
        // A second run would add another set of audio sources to the object.
        if (_inited) return;
        _inited = true;
        audioSources = new AudioSource[clips.Length];
        clipVolumes = new float[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            // A source is added for empty slots too, so that the indexes of all three arrays stay
            // aligned.
            var source = SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clips[i];
            audioSources[i] = source;
            clipVolumes[i] = source.Volume;
        }
        UpdateSfxObject();
    }

    /// <summary>
    /// Turns a clip type into its source. The range is tested against audioSources, which is empty
    /// until Init has run, so an early call gives false instead of an exception. On false the
    /// source is null and must not be used.
    /// </summary>
    private bool Available(ClipType clip, out AudioSource source)
    {
        int i = (int)clip;
        if (i >= 0 && i < audioSources.Length && clips[i] is not null)
        {
            source = audioSources[i];
            return true;
        }
        source = null!;
        return false;
    }

    public void UpdateSfxObject()
    {
        _sfxEnabled = AudioEnabled;
        foreach (var o in sfxOnSceneObject) o?.SetActive(_sfxEnabled);
        foreach (var o in sfxOffSceneObject) o?.SetActive(!_sfxEnabled);
    }

    public void PlaySound(ClipType clip)
    {
        if (!Available(clip, out var s) || !_sfxEnabled) return;
        // Loop, volume and pitch are set afresh because the source may still hold the values of an
        // earlier call.
        s.Loop = false;
        s.Volume = 1f;
        s.Pitch = 1f;
        s.Play();
    }

    public void PlaySound(ClipType clip, float volume, float pitch, float delay, bool loop)
    {
        if (!Available(clip, out var s) || !_sfxEnabled) return;
        // A loop that is already running is left as it is, including its volume and pitch. A sound
        // that does not loop goes on to the play call even while its source is playing.
        if (loop && s.IsPlaying) return;
        s.Loop = loop;
        s.Volume = volume;
        s.Pitch = pitch;
        // A delay of up to a millisecond counts as none.
        if (delay > 0.001f) s.PlayDelayed(delay);
        else s.Play();
    }

    public void PlaySoundIfCan(ClipType clip, float volume, float pitch, float delay, bool loop)
    {
        // Unlike PlaySound, this also leaves a running one-shot alone.
        if (!Available(clip, out var s) || s.IsPlaying) return;
        PlaySound(clip, volume, pitch, delay, loop);
    }

    public void PlaySoundLoop(ClipType clip) => PlaySoundLoop(clip, 1f, 1f);

    /// <summary>
    /// Pitch comes before volume here, the reverse of PlaySound; both are floats, so swapped
    /// arguments still compile.
    /// </summary>
    public void PlaySoundLoop(ClipType clip, float pitch, float volume)
    {
        if (!Available(clip, out var s) || !_sfxEnabled || s.IsPlaying) return;
        s.Loop = true;
        s.Volume = volume;
        s.Pitch = pitch;
        s.Play();
    }

    public void StopSound(ClipType clip)
    {
        if (Available(clip, out var s) && _sfxEnabled && s.IsPlaying) s.Stop();
    }

    public void PauseSound(ClipType clip)
    {
        if (Available(clip, out var s) && _sfxEnabled && s.IsPlaying) s.Pause();
    }

    public bool IsPlaying(ClipType clip) => Available(clip, out var s) && s.IsPlaying;

    /// <summary>
    /// An unavailable clip reports 1, the normal pitch.
    /// </summary>
    public float GetSoundPitch(ClipType clip) => Available(clip, out var s) ? s.Pitch : 1f;

    /// <summary>
    /// Any one of the four conditions is enough; a caller outside gameplay can pass forceInGameplay
    /// to get through.
    /// </summary>
    private static bool LiveChangesAllowed(bool forceInGameplay) =>
        FortuneWheelPopup.IsShowed || forceInGameplay || VarionTypeConfig.varionType is VarionTypeEnum.Fornaby or VarionTypeEnum.Jolvane ||
        GameManager.inGameplay;

    public void SetSoundPitch(ClipType clip, float pitchVal, bool forceInGameplay)
    {
        if (!Available(clip, out var s) || !s.IsPlaying || !LiveChangesAllowed(forceInGameplay)) return;
        if (_sfxEnabled) s.Pitch = pitchVal;
    }

    public void SetSoundVolume(ClipType clip, float volumeVal, bool forceInGameplay)
    {
        if (!Available(clip, out var s) || !s.IsPlaying || !LiveChangesAllowed(forceInGameplay)) return;
        // Remembered even while sound is off, so that SwitchSoundEnabled restores the latest
        // volume. SetSoundPitch keeps no such value.
        clipVolumes[(int)clip] = volumeVal;
        if (_sfxEnabled) s.Volume = volumeVal;
    }

    public void SwitchSoundEnabled()
    {
        AudioEnabled = !AudioEnabled;
        // Must follow the change of the stored value and precede the test below, because it
        // refreshes _sfxEnabled.
        UpdateSfxObject();
        if (_sfxEnabled)
        {
            // Volumes are restored before the click is played, since PlaySound then sets the
            // button's own source to full volume.
            for (int i = 0; i < audioSources.Length; i++) audioSources[i].Volume = clipVolumes[i];
            PlaySound(ClipType.buttonDown);
        }
        else
        {
            // Muting leaves the sources running, so a loop that is still playing is heard again
            // when sound returns.
            foreach (var s in audioSources) s.Volume = 0f;
        }
        // Raised last, so listeners find the switch, the objects and the volumes already updated.
        SwitchAudioStateEvent?.Invoke();
    }

    public void PlayTossingCoins(float duration)
    {
        if (coinsTossCoro is not null) return;
        coinsTossCoro = StartRoutine(TossingCoins(duration));
    }

    public void StopTossingCoinsAudio()
    {
        if (coinsTossCoro is null) return;
        StopRoutine(coinsTossCoro);
        coinsTossCoro = null;
    }

    private IEnumerator TossingCoins(float duration)
    {
        if (!Available(ClipType.coin, out _))
        {
            coinsTossCoro = null;
            yield break;
        }
        while (true)
        {
            float interval = Rng.Range(0.2f, 0.3f);
            // The duration is used up by the intervals, and the end is tested only after a coin
            // has sounded. A duration of 0.5 gives two coins with intervals of 0.25, three with
            // 0.2, and a duration of 0 still gives one.
            duration -= interval;
            yield return Wait.Seconds(interval);
            // The volume falls between 0.2 and 0.5.
            PlaySound(ClipType.coin, Rng.Range(0.4f, 1f) * 0.5f, 1f, 0f, false);
            if (duration <= 0f)
            {
                coinsTossCoro = null; // done by itself: the next toss may start
                yield break;
            }
        }
    }

    public void PlayRagdollHit(float volume)
    {
        // A draw of 2 gives 24 + 2 = 26, which is ragdollHit3. The pitch varies by up to five
        // percent, so repeated hits sound less alike.
        var clip = (ClipType)((int)ClipType.ragdollHit1 + Rng.Range(0, 7));
        PlaySound(clip, volume, Rng.Range(0.95f, 1.05f), 0f, false);
    }

    protected override void OnDestroy()
    {
        // Destroying a bank that is not the cached one leaves the cached reference in place.
        if (instance == this) instance = null;
    }
}
