using Platform.Core;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>Emits from its particle systems only while the screen is touched.</summary>
public sealed class ParticlesOnInput : Component
{
    [NonSerialized] public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    [NonSerialized] public EmissionModule[] particlesEmissions = Array.Empty<EmissionModule>();

    protected override void Start()
    {
        particles = GetComponentsInChildren<ParticleSystem>(true).ToArray();
        particlesEmissions = particles.Select(p => p.Emission).ToArray();
        SetEmission(false);
    }

    protected override void Update()
    {
        if (Input.GetPointerUp(0)) SetEmission(false);
        else if (Input.GetPointerDown(0)) SetEmission(true);
    }

    private void SetEmission(bool on)
    {
        foreach (var e in particlesEmissions) e.Enabled = on;
    }
}
