using Platform.Core;
using Platform.Window;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sound through the machine's audio device. Off unless the window host calls <see cref="Enable"/>; headless runs
/// and tests never touch the device. When no device can be opened the game stays silent with one logged line; the
/// sources behave the same either way. The device follows the sources' state each frame: it plays, pauses,
/// restarts and stops their sounds and sets their volume and pitch (it does not follow a seek by
/// <see cref="AudioSource.Time"/>).
/// </summary>
public static class AudioOutput
{
    private static bool _requested;
    private static bool _tried;
    private static bool _ready;
    private static readonly Dictionary<AudioClip, Sound> Sounds = new();

    private sealed class Handle
    {
        public required AudioClip Clip;
        public Sound Alias;
        public int Generation = int.MinValue;
        public bool Playing;
        public bool Paused;
        public float Volume = -1f;
        public float Pitch = -1f;
    }

    /// <summary>Whether the window host asked for sound.</summary>
    public static bool IsEnabled => _requested;

    /// <summary>Whether sound really goes to a device.</summary>
    public static bool IsActive => _ready;

    /// <summary>Asks for sound through the audio device and opens it now (it can take a moment to start
    /// playing, so hosts call this at start-up rather than before their first sound).</summary>
    public static void Enable()
    {
        _requested = true;
        EnsureDevice();
    }

    /// <summary>Stops every sound and closes the device.</summary>
    public static void Disable()
    {
        if (_ready)
        {
            ReleaseClips();
            try { Raylib.CloseAudioDevice(); }
            catch (Exception e) { EngineLog.Exception(e, "Audio: closing the device"); }
        }
        _ready = _tried = _requested = false;
    }

    internal static bool EnsureDevice()
    {
        if (!_requested) return false;
        if (_tried) return _ready;
        _tried = true;
        string why = "the device did not start";
        // without a sound library Raylib opens a device that plays nothing and reports it ready
        if (!WindowNeeds.HasSoundLibrary()) why = WindowNeeds.NoSoundLibrary;
        else try
        {
            // the libraries' own reports go to the development log; the line below is the outcome
            AlsaErrors.Route();
            using (RaylibLog.DevelopmentOnly())
            {
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            why = e.Message;
            _ready = false;
        }
        EngineLog.Info(_ready ? "Audio: playing through the default audio device" : $"Audio: no audio device ({why}); sounds play silently");
        return _ready;
    }

    internal static void Mirror(AudioSource source, bool hold)
    {
        if (!_ready) return;
        try
        {
            float volume = source.EffectiveVolume;
            Sync(source.Main, volume, source.Pitch, hold);
            foreach (var v in source.OneShots) Sync(v, volume * v.VolumeScale, source.Pitch, hold);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Audio: the device output failed and is switched off");
            Disable();
        }
    }

    private static void Sync(AudioVoice v, float volume, float pitch, bool hold)
    {
        var h = v.Output as Handle;
        if (!v.Active || !v.Started || v.Clip is null)
        {
            if (h is { Playing: true })
            {
                Raylib.StopSound(h.Alias);
                h.Playing = false;
            }
            return;
        }
        if (h is null || !ReferenceEquals(h.Clip, v.Clip))
        {
            Release(v);
            h = new Handle { Clip = v.Clip, Alias = Raylib.LoadSoundAlias(SoundOf(v.Clip)) };
            v.Output = h;
        }
        volume = Math.Clamp(volume, 0f, 1f);
        if (volume != h.Volume) Raylib.SetSoundVolume(h.Alias, h.Volume = volume);
        float p = Math.Max(pitch, 0.01f);
        if (p != h.Pitch) Raylib.SetSoundPitch(h.Alias, h.Pitch = p);
        if (h.Generation != v.Generation)
        {
            Raylib.PlaySound(h.Alias);
            h.Generation = v.Generation;
            h.Playing = true;
            h.Paused = false;
        }
        bool paused = v.Paused || hold || pitch <= 0f;
        if (paused != h.Paused)
        {
            if (paused) Raylib.PauseSound(h.Alias);
            else Raylib.ResumeSound(h.Alias);
            h.Paused = paused;
        }
    }

    private static unsafe Sound SoundOf(AudioClip clip)
    {
        if (Sounds.TryGetValue(clip, out var s)) return s;
        var data = clip.Data.ToArray();
        fixed (float* ptr = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = ptr,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        Sounds[clip] = s;
        return s;
    }

    internal static void Release(AudioVoice v)
    {
        if (v.Output is not Handle h) return;
        v.Output = null;
        if (!_ready) return;
        try
        {
            Raylib.StopSound(h.Alias);
            Raylib.UnloadSoundAlias(h.Alias);
        }
        catch (Exception e) { EngineLog.Exception(e, "Audio: releasing a sound"); }
    }

    /// <summary>Frees the device's copies of the clips (the world reset; sources were released first).</summary>
    internal static void ReleaseClips()
    {
        if (_ready)
        {
            foreach (var s in Sounds.Values)
            {
                try { Raylib.UnloadSound(s); }
                catch (Exception e) { EngineLog.Exception(e, "Audio: unloading a sound"); }
            }
        }
        Sounds.Clear();
    }
}
