using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Drives the audio sources: before the updates of each frame every playing sound moves on by the frame's real
/// time (unless the listener holds them), and after the late updates the device output, when enabled, follows.
/// Added by the first source that plays. Each frame it also mixes what its sources sound over that frame and
/// reports the peak of that mix in <see cref="OutputLevel"/>, with or without a device, so a run can hear silence.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    /// <summary>Sample rate of the measured mix.</summary>
    private const int MixRate = 22050;

    private readonly List<AudioSource> _sources = new();
    private float[] _mix = Array.Empty<float>();

    /// <summary>
    /// Peak of the mix sent in the last frame: the absolute largest sum of every sounding voice's samples, each at its
    /// source's effective volume (volume, mute, listener volume, distance); 0 for a frame in which nothing sounded or
    /// the listener held every source. Not clipped, so an overloaded mix shows above 1.
    /// </summary>
    public float OutputLevel { get; private set; }

    /// <summary>The module of the running world, if a source has played in it.</summary>
    public static AudioModule? Current => Runtime.GetModule<AudioModule>();

    /// <summary>Sources that played since they were enabled (playing or not now).</summary>
    public int SourceCount => _sources.Count;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        AudioOutput.Release(source.Main);
        foreach (var v in source.OneShots) AudioOutput.Release(v);
        ReleaseFinished(source);
        _sources.Remove(source);
        source.Detached();
    }

    /// <summary>Drops one-shots that have ended.</summary>
    internal void ReleaseFinished(AudioSource source)
    {
        var shots = source.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (shots[i].Active) continue;
            AudioOutput.Release(shots[i]);
            shots.RemoveAt(i);
        }
    }

    void IEngineModule.BeforeUpdate()
    {
        if (AudioListener.Holding) { OutputLevel = 0f; return; }
        double dt = Time.UnscaledDeltaTime;
        OutputLevel = Measure(dt);
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            s.Advance(dt);
            if (s.OneShots.Count > 0) ReleaseFinished(s);
        }
    }

    /// <summary>Mixes the next <paramref name="seconds"/> of every sounding voice and answers the mix's peak.</summary>
    private float Measure(double seconds)
    {
        int n = (int)Math.Clamp(Math.Ceiling(seconds * MixRate), 0, MixRate);
        if (n == 0) return 0f;
        if (_mix.Length < n) _mix = new float[n];
        var mix = _mix.AsSpan(0, n);
        mix.Clear();
        bool any = false;
        foreach (var s in _sources)
        {
            float volume = s.EffectiveVolume;
            if (volume <= 0f || s.Pitch <= 0f) continue;
            any |= Add(mix, s.Main, volume, s.Pitch, s.Loop);
            foreach (var v in s.OneShots) any |= Add(mix, v, volume * v.VolumeScale, s.Pitch, false);
        }
        if (!any) return 0f;
        float peak = 0f;
        foreach (float x in mix) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    private static bool Add(Span<float> mix, AudioVoice v, float volume, float pitch, bool loop)
    {
        if (!v.IsSounding || v.Clip is not { Samples: > 0 } clip || volume <= 0f) return false;
        var data = clip.Data;
        int channels = clip.Channels, frames = clip.Samples;
        double step = pitch * clip.Frequency / MixRate;
        double at = v.Position * clip.Frequency;
        for (int k = 0; k < mix.Length; k++, at += step)
        {
            long frame = (long)at;
            if (frame >= frames)
            {
                if (!loop) break;
                frame %= frames;
            }
            float sum = 0f;
            int first = (int)frame * channels;
            for (int c = 0; c < channels; c++) sum += data[first + c];
            mix[k] += sum / channels * volume;
        }
        return true;
    }

    void IEngineModule.AfterLateUpdate()
    {
        if (!AudioOutput.EnsureDevice()) return;
        bool hold = AudioListener.Holding;
        for (int i = 0; i < _sources.Count; i++) AudioOutput.Mirror(_sources[i], hold);
    }

    void IEngineModule.Reset()
    {
        foreach (var s in _sources.ToArray()) Remove(s);
        _sources.Clear();
        AudioOutput.ReleaseClips();
    }
}
