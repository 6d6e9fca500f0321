using Platform.Core;

namespace Game.Characters;

/// <summary>A hero's own multipliers of the flying force, read by the rider's boost parameters in Kestrova.</summary>
public sealed class HeroParameterBoost : Component
{
    public float flyingForceYMul = 1f;
    public float maxUpYvelocityMul = 1f;
    public float flyingForceZMul = 1f;
}
