namespace Platform.Quality;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>The render settings of one quality level.</summary>
public sealed record QualityLevel
{
    public string Name { get; init; } = "";
    public bool Shadows { get; init; } = true;
    /// <summary>World units from the camera within which shadows are drawn.</summary>
    public float ShadowDistance { get; init; } = 80f;
    public ShadowResolution ShadowResolution { get; init; } = ShadowResolution.High;
    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; }
    /// <summary>Whether scene fog may be drawn.</summary>
    public bool Fog { get; init; } = true;
    /// <summary>Scale of texture resolution (1 full, 0.5 half).</summary>
    public float TextureScale { get; init; } = 1f;
    /// <summary>Multiplier of the screen size a LOD group measures.</summary>
    public float LodBias { get; init; } = 1f;

    public static readonly QualityLevel Low = new()
    {
        Name = "Low", Shadows = false, ShadowDistance = 40f, ShadowResolution = ShadowResolution.Low,
        AntiAliasing = 0, Fog = false, TextureScale = 0.5f, LodBias = 0.7f,
    };

    public static readonly QualityLevel High = new()
    {
        Name = "High", Shadows = true, ShadowDistance = 80f, ShadowResolution = ShadowResolution.High,
        AntiAliasing = 4, Fog = true, TextureScale = 1f, LodBias = 1f,
    };
}
