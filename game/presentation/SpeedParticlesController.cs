using Game.Flow;
using Platform.Particles;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>The speed lines in front of the camera during a run. The vehicle switches them; no scene carries them yet.</summary>
public sealed class SpeedParticlesController : SceneSingleton<SpeedParticlesController>
{
    public ParticleSystem? speedParticles;

    /// <summary>The body whose speed drives the lines.</summary>
    public Rigidbody? bodyRigid;

    public void ShowParticle() => speedParticles?.Play();

    public void HideParticle() => speedParticles?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

    public void FadeOutParticle() => speedParticles?.Stop();
}
