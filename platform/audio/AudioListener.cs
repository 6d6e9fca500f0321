using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// The ears of the scene: 3D sources are heard by their distance to the active listener's position (the first
/// enabled listener). The static <see cref="Volume"/> and <see cref="Pause"/> apply to every source.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> EnabledListeners = new();
    private static float _volume = 1f;

    static AudioListener()
    {
        Runtime.WorldReset += () =>
        {
            EnabledListeners.Clear();
            _volume = 1f;
            Pause = false;
            PauseOnApplicationPause = false;
        };
    }

    /// <summary>Master volume 0..1 over every source.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) { EngineLog.Error("AudioListener.Volume: NaN ignored"); return; }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>While set, no source advances (delays wait too); clearing it resumes them where they were.</summary>
    public static bool Pause { get; set; }

    /// <summary>Whether sources also hold still while the application is paused (off: they follow real time).</summary>
    public static bool PauseOnApplicationPause { get; set; }

    /// <summary>The listener 3D sources are heard from; null when the scene has none (then distance is ignored).</summary>
    public static AudioListener? Active => EnabledListeners.Count > 0 ? EnabledListeners[0] : null;

    internal static bool Holding => Pause || (PauseOnApplicationPause && Application.IsPaused);

    protected internal override void OnEnable()
    {
        if (EnabledListeners.Count > 0) EngineLog.Warning($"AudioListener on '{Name}': another listener is already enabled; sounds are heard from '{EnabledListeners[0].Name}'");
        EnabledListeners.Add(this);
    }

    protected internal override void OnDisable() => EnabledListeners.Remove(this);

    internal override void Released() => EnabledListeners.Remove(this);
}
