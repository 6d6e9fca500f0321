using Platform.Core;

namespace Platform.Particles;

/// <summary>A number that is either a constant or drawn between two constants (both ends included) per particle.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public bool IsConstant => Min == Max;

    public float Draw() => IsConstant ? Min : Rng.Range(Min, Max);

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    internal bool IsFinite => float.IsFinite(Min) && float.IsFinite(Max);
}

/// <summary>A colour that is either a constant or blended at random between two colours per particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public Color Draw() => Min == Max ? Min : Color.Lerp(Min, Max, Rng.Value);

    public static implicit operator MinMaxColor(Color constant) => new(constant);
}
