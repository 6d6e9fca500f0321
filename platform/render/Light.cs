using Platform.Core;

namespace Platform.Render;

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (shines along its transform's forward) or point (from its position, fading to nothing at
/// <see cref="Range"/>). Its colour is scaled by <see cref="Intensity"/>.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> EnabledLights = new();
    private float _intensity = 1f;
    private float _range = 10f;

    static Light() => Runtime.WorldReset += EnabledLights.Clear;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"Light '{SceneObject.Name}': intensity {value} ignored; it must be 0 or more"); return; }
            _intensity = value;
        }
    }

    public float Range
    {
        get => _range;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { EngineLog.Error($"Light '{SceneObject.Name}': range {value} ignored; it must be positive"); return; }
            _range = value;
        }
    }

    /// <summary>The lights that are on now, in the order they were switched on.</summary>
    public static IReadOnlyList<Light> AllLights => EnabledLights.Where(l => l.IsActiveAndEnabled).ToList();

    internal static List<Light> EnabledList => EnabledLights;

    protected internal override void OnEnable()
    {
        if (!EnabledLights.Contains(this)) EnabledLights.Add(this);
    }

    protected internal override void OnDisable() => EnabledLights.Remove(this);

    internal override void Released() => EnabledLights.Remove(this);
}
