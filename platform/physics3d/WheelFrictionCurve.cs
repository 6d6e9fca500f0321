namespace Platform.Physics3D;

/// <summary>
/// Tyre grip as a function of slip: rises linearly from (0, 0) to the extremum, falls to the asymptote, then stays
/// flat. The value is a friction coefficient (force per unit of wheel load); stiffness multiplies it.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The grip at a slip (sign ignored), without stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (ExtremumSlip <= 0f) return ExtremumValue;
        if (slip <= ExtremumSlip) return ExtremumValue * slip / ExtremumSlip;
        if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        // Smooth fall from the extremum to the asymptote.
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}
