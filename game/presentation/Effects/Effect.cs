using System.Numerics;
using Platform.Core;
using Platform.Particles;

namespace Game.Presentation.Effects;

/// <summary>One composite effect of a pool: several particle systems played together, busy until all have stopped.</summary>
public sealed class Effect : Component
{
    public EffectTypeEnum effectType;
    public ParticleSystem?[] particles = Array.Empty<ParticleSystem?>();
    public Vector3 positionOffset;

    public EffectTypeEnum EffectType => effectType;

    /// <summary>The effect plays and may not be handed out.</summary>
    public bool IsUsed { get; set; }

    /// <summary>Plays the effect at the position plus its offset, unless it is still playing.</summary>
    public void Show(Vector3 pos)
    {
        if (IsUsed) return;
        IsUsed = true;
        Transform.Position = pos + positionOffset;
        foreach (var ps in particles) ps?.Play();
    }

    /// <summary>Frees the effect once none of its systems plays any more.</summary>
    public void UpdateEffect()
    {
        if (!IsUsed) return;
        foreach (var ps in particles)
            if (ps is { IsDestroyed: false } && ps.IsAlive()) return;
        IsUsed = false;
    }

    /// <summary>Stops a free effect's systems, clearing their particles when asked; nothing while it plays.</summary>
    public void Reset(bool clear)
    {
        if (IsUsed) return;
        var behaviour = clear ? ParticleSystemStopBehavior.StopEmittingAndClear : ParticleSystemStopBehavior.StopEmitting;
        foreach (var ps in particles) ps?.Stop(true, behaviour);
    }

    /// <summary>Replaces the played systems; an empty or missing list keeps the old one.</summary>
    public void SetParticles(ParticleSystem?[]? list)
    {
        if (list is { Length: > 0 }) particles = list;
    }
}
