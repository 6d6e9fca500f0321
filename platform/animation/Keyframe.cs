namespace Platform.Animation;

/// <summary>Which sides of a key use their weight (the length of the tangent handle).</summary>
[Flags]
public enum WeightedMode { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes entering and leaving it.
/// An infinite tangent makes the segment a step. Weights (0..1, default 1/3) stretch the tangent handles
/// when <see cref="WeightedMode"/> says so.
/// </summary>
public struct Keyframe
{
    public const float DefaultWeight = 1f / 3f;

    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public float InWeight;
    public float OutWeight;
    public WeightedMode WeightedMode;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = DefaultWeight;
        OutWeight = DefaultWeight;
        WeightedMode = WeightedMode.None;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
        : this(time, value, inTangent, outTangent)
    {
        InWeight = inWeight;
        OutWeight = outWeight;
        WeightedMode = WeightedMode.Both;
    }

    /// <summary>Why the key cannot be used, or null when it can.</summary>
    internal readonly string? Problem()
    {
        if (!float.IsFinite(Time)) return $"time {Time} is not a finite number";
        if (!float.IsFinite(Value)) return $"value {Value} is not a finite number";
        if (float.IsNaN(InTangent) || float.IsNaN(OutTangent)) return "a tangent is not a number";
        if (!float.IsFinite(InWeight) || !float.IsFinite(OutWeight)) return "a weight is not a finite number";
        return null;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}
