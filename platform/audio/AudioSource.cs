using System.Numerics;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays clips on a scene object. Playback runs on real time (not the game's time scale) times <see cref="Pitch"/>;
/// a non-looping sound stops at the clip's end. The state (playing, position, lengths) behaves the same with or
/// without an audio device; the device, when the window host enabled one, only mirrors it.
/// A 3D source (<see cref="SpatialBlend"/> 1) fades linearly from full volume at <see cref="MinDistance"/> to
/// silence at <see cref="MaxDistance"/> from the active <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly AudioVoice _main = new();
    internal readonly List<AudioVoice> OneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioModule? _module;

    internal AudioVoice Main => _main;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current sound.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _main.Stop();
        }
    }

    /// <summary>Play the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (Finite(value, nameof(Volume))) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed, 0..3 (0 holds the sound still).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!Finite(value, nameof(Pitch))) return;
            if (value < 0f) EngineLog.Warning(FormattableString.Invariant($"AudioSource on '{Name}': pitch {value} played as 0; sounds do not play backwards"));
            _pitch = Math.Clamp(value, 0f, 3f);
        }
    }

    /// <summary>0 = 2D (distance ignored), 1 = fully 3D; in between blends the two volumes.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { if (Finite(value, nameof(SpatialBlend))) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Distance up to which a 3D source is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { if (Finite(value, nameof(MinDistance))) _minDistance = Math.Max(0f, value); }
    }

    /// <summary>Distance from which a 3D source is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set { if (Finite(value, nameof(MaxDistance))) _maxDistance = Math.Max(0f, value); }
    }

    /// <summary>True while the clip (or a one-shot) plays or waits for a delayed start; false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main.IsPlaying) return true;
            foreach (var v in OneShots)
                if (v.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Playback position in the clip, seconds; 0 when stopped.</summary>
    public float Time
    {
        get => (float)_main.Position;
        set
        {
            if (!Finite(value, nameof(Time)) || _clip is null) return;
            _main.Position = Math.Clamp(value, 0.0, Math.Max(0.0, _clip.LengthPrecise - 1E-5));
        }
    }

    /// <summary>The volume heard now: volume, mute, the listener's volume and the distance roll-off.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * AudioListener.Volume * SpatialGain;

    /// <summary>Roll-off gain of this source against the active listener (1 for a 2D source or without listener).</summary>
    public float SpatialGain
    {
        get
        {
            if (_spatialBlend <= 0f) return 1f;
            var listener = AudioListener.Active;
            if (listener is null || listener.IsDestroyed) return 1f;
            float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            return 1f + (LinearRolloff(d, _minDistance, _maxDistance) - 1f) * _spatialBlend;
        }
    }

    /// <summary>1 up to min, 0 from max, a straight line in between.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    public void Play() => Begin(0);

    /// <summary>Plays after <paramref name="seconds"/> of real time; the source counts as playing meanwhile.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!Finite(seconds, nameof(PlayDelayed))) return;
        Begin(Math.Max(0f, seconds));
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            EngineLog.Error($"AudioSource on '{Name}': PlayOneShot was given no clip");
            return;
        }
        if (!Finite(volumeScale, nameof(PlayOneShot)) || !CanPlay()) return;
        var v = new AudioVoice { VolumeScale = Math.Max(0f, volumeScale) };
        v.Play(clip, 0);
        OneShots.Add(v);
        Register();
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        _main.Stop();
        foreach (var v in OneShots) v.Stop();
        _module?.ReleaseFinished(this);
    }

    public void Pause()
    {
        _main.Paused = _main.Active;
        foreach (var v in OneShots) v.Paused = true;
    }

    public void UnPause()
    {
        _main.Paused = false;
        foreach (var v in OneShots) v.Paused = false;
    }

    // ---- engine side ----

    private void Begin(double delay)
    {
        if (_clip is null || !CanPlay()) return;
        _main.Play(_clip, delay);
        foreach (var v in OneShots) v.Paused = false;
        Register();
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        EngineLog.Warning($"AudioSource on '{(IsAttached ? Name : "?")}': cannot play while the source or its object is disabled");
        return false;
    }

    private void Register()
    {
        if (_module is not null) return;
        _module = Runtime.GetOrAddModule<AudioModule>();
        _module.Add(this);
    }

    /// <summary>Moves every voice on by one frame of real time.</summary>
    internal void Advance(double seconds)
    {
        _main.Advance(seconds, _pitch, Loop);
        for (int i = 0; i < OneShots.Count; i++) OneShots[i].Advance(seconds, _pitch, false);
    }

    internal void Detached()
    {
        _module = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _module?.Remove(this);
    }

    internal override void Released()
    {
        _module?.Remove(this);
        _main.Stop();
        OneShots.Clear();
    }

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        EngineLog.Error(FormattableString.Invariant($"AudioSource on '{(IsAttached ? Name : "?")}': {what} {value} ignored; it must be a finite number"));
        return false;
    }
}
