using Platform.Core;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>Switches every particle system on and below its object on and off as a group; its operations serve editor bindings.</summary>
public sealed class ParticlesEnabler : Component
{
    public bool disableObjectAtAwake = true;
    public bool startParticlesAtStart;
    [NonSerialized] public bool inited;
    [NonSerialized] public bool isEnabled;
    [NonSerialized] public ParticleSystem[] particles = Array.Empty<ParticleSystem>();

    protected override void Wake()
    {
        Collect();
        if (disableObjectAtAwake) SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (startParticlesAtStart) EnableParticles();
    }

    private void Collect()
    {
        if (inited) return;
        inited = true;
        particles = GetComponentsInChildren<ParticleSystem>(true).ToArray();
    }

    public void EnableParticles()
    {
        Collect();
        if (isEnabled) return;
        isEnabled = true;
        SceneObject.SetActive(true);
        foreach (var ps in particles) ps.Play();
    }

    public void DisableParticles()
    {
        Collect();
        if (!isEnabled) return;
        isEnabled = false;
        foreach (var ps in particles) ps.Stop();
    }

    public void DisableAndClearParticles()
    {
        Collect();
        if (isEnabled)
        {
            isEnabled = false;
            foreach (var ps in particles) ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        else foreach (var ps in particles) ps.Clear();
    }
}
