namespace Platform.Physics3D;

/// <summary>Surface properties of a collider: friction, bounciness and how they combine with the other surface.</summary>
public sealed class PhysicMaterial
{
    private float _dynamicFriction = 0.6f, _staticFriction = 0.6f, _bounciness;
    private PhysicMaterialCombine _frictionCombine = PhysicMaterialCombine.Average, _bounceCombine = PhysicMaterialCombine.Average;

    /// <summary>Bumped whenever any material changes or a collider is given another one (contacts then take the new
    /// surfaces at the end of the next step).</summary>
    internal static int Version { get; private set; }

    internal static void Changed() => Version++;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Friction while the surfaces slide over each other.</summary>
    public float DynamicFriction { get => _dynamicFriction; set { _dynamicFriction = Check(value, nameof(DynamicFriction), _dynamicFriction, float.MaxValue); Changed(); } }

    /// <summary>Friction while they hold still against each other (sliding slower than 0.05 m/s).</summary>
    public float StaticFriction { get => _staticFriction; set { _staticFriction = Check(value, nameof(StaticFriction), _staticFriction, float.MaxValue); Changed(); } }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Check(value, nameof(Bounciness), _bounciness, 1f); Changed(); } }

    public PhysicMaterialCombine FrictionCombine { get => _frictionCombine; set { _frictionCombine = value; Changed(); } }

    /// <summary>How this bounciness mixes with the other surface's; no contact slower than <see cref="Physics.BounceThreshold"/> bounces.</summary>
    public PhysicMaterialCombine BounceCombine { get => _bounceCombine; set { _bounceCombine = value; Changed(); } }

    /// <summary>Friction of a collider without a material.</summary>
    public const float DefaultFriction = 0.6f;

    private float Check(float v, string what, float old, float max)
    {
        if (!float.IsFinite(v) || v < 0f || v > max)
        {
            Core.EngineLog.Error($"PhysicMaterial '{Name}': {what} {v} ignored; it must be between 0 and {(max == float.MaxValue ? "any finite value" : max.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
            return old;
        }
        return v;
    }

    internal static float Combine(float a, PhysicMaterialCombine ca, float b, PhysicMaterialCombine cb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ca, (int)cb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
