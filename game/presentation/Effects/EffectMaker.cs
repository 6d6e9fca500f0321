using System.Numerics;
using Game.Flow;
using Platform.Content;
using Platform.Core;

namespace Game.Presentation.Effects;

/// <summary>
/// Pools of composite effects by kind, built when the maker wakes: a request takes the first free effect of its kind
/// and is dropped when all are busy (a playing effect is never taken over); each frame frees the effects whose systems
/// have all stopped.
/// </summary>
public sealed class EffectMaker : SceneSingleton<EffectMaker>, IContentCheck
{
    public sealed class EffectSettings
    {
        public Effect? effect;
        public int bufferCount = 1;
    }

    public EffectSettings[] effects = Array.Empty<EffectSettings>();
    [NonSerialized] public Effect[] effectsPool = Array.Empty<Effect>();
    [NonSerialized] public int effectsPoolCount;

    public string? ContentProblem()
    {
        if (effects.Length == 0) return "effects needs at least one pool";
        foreach (var s in effects)
        {
            if (s.effect is null) return "every pool needs its effect";
            if (s.bufferCount < 1) return $"bufferCount must be at least 1, not {s.bufferCount}";
        }
        return null;
    }

    protected override void Wake()
    {
        base.Wake();
        effectsPoolCount = effects.Sum(s => s.effect is null ? 0 : s.bufferCount);
        var parent = effects.FirstOrDefault()?.effect?.Transform.Parent;
        effectsPool = new Effect[effectsPoolCount];
        int n = 0;
        foreach (var s in effects)
        {
            if (s.effect is null) continue;
            effectsPool[n++] = s.effect;
            for (int i = 1; i < s.bufferCount; i++)
            {
                var copy = SceneObject.Instantiate(s.effect.SceneObject, parent);
                effectsPool[n++] = copy.GetComponent<Effect>()!;
            }
        }
    }

    /// <summary>Shows the first free effect of the kind at the position; nothing when every one is busy.</summary>
    public void Show(EffectTypeEnum effect, Vector3 position)
    {
        foreach (var e in effectsPool)
        {
            if (e.effectType != effect || e.IsUsed) continue;
            e.Show(position);
            return;
        }
    }

    protected override void Update()
    {
        foreach (var e in effectsPool) e.UpdateEffect();
    }
}
