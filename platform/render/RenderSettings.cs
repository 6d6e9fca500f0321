using Platform.Core;

namespace Platform.Render;

public enum SkyMode { Gradient, Solid }

/// <summary>
/// Scene-wide drawing settings: ambient light, linear fog and the sky that cameras clearing to the skybox show.
/// They go back to their defaults when the world is reset.
/// </summary>
public static class RenderSettings
{
    private static float _fogStart;
    private static float _fogEnd;

    static RenderSettings()
    {
        ResetToDefaults();
        Runtime.WorldReset += ResetToDefaults;
    }

    public static Color AmbientLight { get; set; }

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public static float FogStartDistance
    {
        get => _fogStart;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"RenderSettings: fog start {value} ignored; it must be 0 or more"); return; }
            _fogStart = value;
        }
    }

    /// <summary>Distance where the fog colour is complete.</summary>
    public static float FogEndDistance
    {
        get => _fogEnd;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"RenderSettings: fog end {value} ignored; it must be 0 or more"); return; }
            _fogEnd = value;
        }
    }

    public static SkyMode Sky { get; set; }
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    public static Color SkyBottomColor { get; set; }

    /// <summary>The sky's colour in <see cref="SkyMode.Solid"/>.</summary>
    public static Color SkyColor { get; set; }

    /// <summary>
    /// A sky material (a level's sky): when set it decides the sky instead of the colours above, as a gradient from
    /// its colours "_TopColor", "_HorizonColor" and "_BottomColor" when it has all three, else as its colour "_Color".
    /// </summary>
    public static Material? Skybox { get; set; }

    /// <summary>The sky in effect: mode and its top, horizon and bottom colours (all three the same when solid).</summary>
    public static (SkyMode mode, Color top, Color horizon, Color bottom) EffectiveSky
    {
        get
        {
            var m = Skybox;
            if (m is not null)
            {
                if (m.HasProperty(TopColorProperty) && m.HasProperty(HorizonColorProperty) && m.HasProperty(BottomColorProperty))
                    return (SkyMode.Gradient, m.GetColor(TopColorProperty), m.GetColor(HorizonColorProperty), m.GetColor(BottomColorProperty));
                return (SkyMode.Solid, m.Color, m.Color, m.Color);
            }
            return Sky == SkyMode.Solid ? (SkyMode.Solid, SkyColor, SkyColor, SkyColor) : (SkyMode.Gradient, SkyTopColor, SkyHorizonColor, SkyBottomColor);
        }
    }

    public const string TopColorProperty = "_TopColor";
    public const string HorizonColorProperty = "_HorizonColor";
    public const string BottomColorProperty = "_BottomColor";

    public static void SetSkyGradient(Color top, Color horizon, Color bottom)
    {
        Sky = SkyMode.Gradient;
        SkyTopColor = top;
        SkyHorizonColor = horizon;
        SkyBottomColor = bottom;
    }

    public static void SetSolidSky(Color color)
    {
        Sky = SkyMode.Solid;
        SkyColor = color;
    }

    /// <summary>How much of the surface colour is left at a distance (1 = no fog, 0 = all fog colour).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        if (_fogEnd <= _fogStart) return distance < _fogStart ? 1f : 0f;
        return Mathf.Clamp01((_fogEnd - distance) / (_fogEnd - _fogStart));
    }

    /// <summary>The sky's colour in a world direction (y up).</summary>
    public static Color SkyColorAt(System.Numerics.Vector3 direction)
    {
        var (mode, top, horizon, bottom) = EffectiveSky;
        if (mode == SkyMode.Solid) return horizon;
        var d = direction.Normalized();
        return d.Y >= 0f ? Color.Lerp(horizon, top, MathF.Sqrt(d.Y)) : Color.Lerp(horizon, bottom, MathF.Sqrt(-d.Y));
    }

    public static void ResetToDefaults()
    {
        AmbientLight = new Color(0.33f, 0.36f, 0.42f);
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        _fogStart = 0f;
        _fogEnd = 300f;
        Sky = SkyMode.Gradient;
        SkyTopColor = new Color(0.25f, 0.45f, 0.80f);
        SkyHorizonColor = new Color(0.75f, 0.85f, 0.95f);
        SkyBottomColor = new Color(0.35f, 0.35f, 0.38f);
        SkyColor = new Color(0.5f, 0.7f, 0.9f);
        Skybox = null;
    }
}
