using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Drives the audio sources: before the updates of each frame every playing sound moves on by the frame's real
/// time (unless the listener holds them), and after the late updates the device output, when enabled, follows.
/// Added by the first source that plays.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    private readonly List<AudioSource> _sources = new();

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
        if (AudioListener.Holding) return;
        double dt = Time.UnscaledDeltaTime;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            s.Advance(dt);
            if (s.OneShots.Count > 0) ReleaseFinished(s);
        }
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
