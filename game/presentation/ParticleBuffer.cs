using System.Numerics;
using Platform.Core;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>
/// A ring of copies of one particle object, built once when the component starts and handed out in turn, so that no
/// particle object is created during play. The template is copy 0; the ring never grows.
/// </summary>
public sealed class ParticleBuffer : Component
{
    public SceneObject? firstParticle;
    public int particlesBufforCount = 100;
    public int singleEmitCount = 1;
    [NonSerialized] public int bufferIndex;
    [NonSerialized] public SceneObject[] particleObjs = Array.Empty<SceneObject>();
    [NonSerialized] public Transform[] particleTrans = Array.Empty<Transform>();
    [NonSerialized] public ParticleSystem?[] particleSystems = Array.Empty<ParticleSystem?>();

    protected override void Start() => Build();

    private void Build()
    {
        if (particleObjs.Length > 0 || firstParticle is null) return;
        int n = Math.Max(1, particlesBufforCount);
        particleObjs = new SceneObject[n];
        particleTrans = new Transform[n];
        particleSystems = new ParticleSystem?[n];
        for (int i = 0; i < n; i++)
        {
            var o = i == 0 ? firstParticle : SceneObject.Instantiate(firstParticle, firstParticle.Transform.Position, firstParticle.Transform.Rotation);
            if (i > 0) o.Transform.SetParent(Transform, true);
            particleObjs[i] = o;
            particleTrans[i] = o.Transform;
            particleSystems[i] = o.GetComponent<ParticleSystem>();
            o.SetActive(false);
        }
    }

    /// <summary>The copy at the cursor, moved there and active; the cursor then advances round the ring.</summary>
    private int Next(Vector3 position)
    {
        Build();
        if (particleObjs.Length == 0) return -1;
        int i = bufferIndex;
        bufferIndex = i + 1 < particleObjs.Length ? i + 1 : 0;
        particleObjs[i].SetActive(true);
        particleTrans[i].Position = position;
        return i;
    }

    public void ShowParticle(Vector3 position) => ShowParticle(position, singleEmitCount);

    public void ShowParticle(Vector3 position, Color color)
    {
        Build();
        if (particleSystems.Length > 0 && particleSystems[bufferIndex] is { } ps) ps.Main.StartColor = color;
        ShowParticle(position);
    }

    public void ShowParticle(Vector3 position, int emitCount)
    {
        int i = Next(position);
        if (i >= 0) particleSystems[i]?.Emit(emitCount);
    }

    public void EnableEmission(Vector3 position)
    {
        int i = Next(position);
        if (i >= 0 && particleSystems[i] is { } ps) ps.Emission.Enabled = true;
    }

    public void DisableEmission()
    {
        foreach (var ps in particleSystems)
            if (ps is not null && ps.Emission.Enabled) ps.Emission.Enabled = false;
    }

    public void PlayParticles(Vector3 position)
    {
        int i = Next(position);
        if (i >= 0) particleSystems[i]?.Play();
    }

    public void PlayParticles(Vector3 position, Transform lookAt)
    {
        int i = Next(position);
        if (i < 0) return;
        particleTrans[i].LookAt(lookAt.Position, Vec3.Up);
        particleSystems[i]?.Play();
    }

    public void PlayParticles(Vector3 position, Quaternion rotation)
    {
        int i = Next(position);
        if (i < 0) return;
        particleTrans[i].Rotation = rotation;
        particleSystems[i]?.Play();
    }

    public void StopParticles(bool clear)
    {
        for (int i = 0; i < particleSystems.Length; i++)
        {
            var ps = particleSystems[i];
            if (ps is null || !ps.IsPlaying) continue;
            ps.Stop(true, clear ? ParticleSystemStopBehavior.StopEmittingAndClear : ParticleSystemStopBehavior.StopEmitting);
            if (clear) particleObjs[i].SetActive(false);
        }
    }
}
