using Platform.Audio;
using Platform.Core;

namespace Game.Presentation.Clips;

/// <summary>A clip record that plays itself on a source it makes on its first play, only while sound is on.</summary>
public sealed class AudioEntity
{
    public AudioClip? clip;
    public float delay;
    public bool loop;
    public bool sfx3d;
    [NonSerialized] public AudioSource? audioSource;

    /// <summary>Plays on a source put on a new object "audio tmp" at the world origin.</summary>
    public void Play()
    {
        if (!SfxManager.AudioEnabled) return;
        Play(audioSource is { IsDestroyed: false } ? audioSource.SceneObject : new SceneObject("audio tmp"));
    }

    public void Play(SceneObject carrier)
    {
        if (!SfxManager.AudioEnabled) return;
        if (audioSource is not { IsDestroyed: false })
        {
            audioSource = carrier.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
            audioSource.Clip = clip;
            audioSource.Loop = loop;
            if (sfx3d)
            {
                audioSource.SpatialBlend = 1f;
                audioSource.MinDistance = 1f;
                audioSource.MaxDistance = 40f;
            }
        }
        if (delay > 0f) audioSource.PlayDelayed(delay);
        else audioSource.Play();
    }

    public void Stop()
    {
        if (audioSource is { IsDestroyed: false } s) s.Stop();
    }
}
