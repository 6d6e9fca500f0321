using System.Numerics;
using Platform.Core;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>The scene's effects that are not pooled: the ramp particle systems and the one-shot hit templates.</summary>
public sealed class ParticlesManager : Component
{
    private static ParticlesManager? instance;

    public ParticleSystem?[] rampParticles = Array.Empty<ParticleSystem?>();
    public SceneObject? hitGroundParticle;
    public SceneObject? hitWaterParticle;
    public SceneObject? hitLavaParticle;
    [NonSerialized] public float groundParticleTime;

    static ParticlesManager() => Runtime.WorldReset += () => instance = null;

    public static ParticlesManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<ParticlesManager>();
            return instance;
        }
    }

    /// <summary>Plays every ramp particle system, in order.</summary>
    public void PlayRampParticles()
    {
        foreach (var ps in rampParticles)
            if (ps is { IsDestroyed: false }) ps.Play();
    }

    /// <summary>One ground hit effect, at most once per <paramref name="interval"/> of real time (0: always).</summary>
    public void ShowHitGroundParticles(Vector3 pos, Quaternion rotation, float scale, float interval)
    {
        if (hitGroundParticle is null) return;
        float now = Time.RealtimeSinceStartup;
        if (interval != 0f && now <= groundParticleTime) return;
        SceneObject.Instantiate(hitGroundParticle, pos, rotation);
        groundParticleTime = now + interval;
    }
}
