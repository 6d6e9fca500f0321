using System.Numerics;
using Platform.Core;

namespace Game.Presentation;

/// <summary>The scene's registry of particle pools, one <see cref="ParticleBuffer"/> per <see cref="Type"/>.</summary>
public sealed class ParticleController : Component
{
    public enum Type { sparkles = 0, finishParticle = 1, destroyParticles = 2, hitParticles = 3, shredderParticles = 4, explosionWall = 5 }

    private static ParticleController? instance;

    /// <summary>Entry i is the pool of the type numbered i; entries may be empty.</summary>
    public ParticleBuffer?[] particleBuffers = Array.Empty<ParticleBuffer?>();
    [NonSerialized] public float lastShowTime;

    static ParticleController() => Runtime.WorldReset += () => instance = null;

    /// <summary>The scene's registry, searched for when the cache is empty or destroyed.</summary>
    public static ParticleController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<ParticleController>();
            return instance;
        }
    }

    private ParticleBuffer? Pool(Type type)
    {
        int i = (int)type;
        return i >= 0 && i < particleBuffers.Length && particleBuffers[i] is { IsDestroyed: false } b ? b : null;
    }

    public void ShowParticle(Vector3 position, Type type) => Pool(type)?.ShowParticle(position);

    public void ShowParticle(Vector3 position, Type type, Color color) => Pool(type)?.ShowParticle(position, color);

    public void ShowParticle(Vector3 position, Type type, int emitCount) => Pool(type)?.ShowParticle(position, emitCount);

    /// <summary>Shows the pool's next copy unless less than <paramref name="minInterval"/> of scene time passed since the last such show.</summary>
    public void ShowParticle(Vector3 position, Type type, int emitCount, float minInterval)
    {
        var pool = Pool(type);
        if (pool is null) return;
        float now = Time.Elapsed;
        if (now < lastShowTime + minInterval) return;
        lastShowTime = now;
        pool.ShowParticle(position, emitCount);
    }

    public void EnableEmission(Vector3 position, Type type) => Pool(type)?.EnableEmission(position);

    public void DisableEmission(Type type) => Pool(type)?.DisableEmission();

    public void PlayParticles(Vector3 position, Type type) => Pool(type)?.PlayParticles(position);

    public void PlayParticles(Vector3 position, Type type, Transform lookAt) => Pool(type)?.PlayParticles(position, lookAt);

    public void PlayParticles(Vector3 position, Quaternion rotation, Type type) => Pool(type)?.PlayParticles(position, rotation);

    public void StopParticles(Type type, bool clear) => Pool(type)?.StopParticles(clear);
}
