using System.Numerics;
using Game.Flow;
using Platform.Particles;

namespace Game.Presentation;

/// <summary>Pooled one-shot effects by type: the first copy of the type that is not playing is moved and played.</summary>
public sealed class EffectMaker : SceneSingleton<EffectMaker>
{
    public enum EffectType { WaterSplash = 0 }

    /// <summary>The copies of each type; entry i holds the pool of the type numbered i.</summary>
    public ParticleSystem[][] effects = Array.Empty<ParticleSystem[]>();

    /// <summary>Shows the first free effect of the type at the position; nothing when all are busy or the scene has none.</summary>
    public static void Show(EffectType type, Vector3 position)
    {
        var maker = Instance;
        int t = (int)type;
        if (maker is null || t >= maker.effects.Length) return;
        foreach (var fx in maker.effects[t])
        {
            if (fx is null || fx.IsDestroyed || fx.IsAlive()) continue;
            fx.SceneObject.SetActive(true);
            fx.Transform.Position = position;
            fx.Play();
            return;
        }
    }
}
