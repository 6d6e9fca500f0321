using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// Global 2D physics settings and queries: gravity, the layer collision matrix, ignored collider pairs and ray casts.
/// Units are the game's world units, taken as metres by the solver (no conversion: its tolerances, 0.005 of overlap
/// and 2 units of travel per solver step, suit shapes from a few centimetres to tens of metres; faster bodies are
/// simulated in sub-steps), kilograms and seconds; angles are degrees. Settings return to their defaults when the
/// world is reset. Inside the <c>Platform</c> namespaces the namespace of the same name hides this class: write
/// <c>Platform.Physics2D.Physics2D</c> or use an alias there.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    /// <summary>Longest ray cast; longer (or infinite) distances are cut to this.</summary>
    public const float MaxRayDistance = 100000f;

    private static readonly Vector2 DefaultGravity = new(0f, -9.81f);
    private static Vector2 _gravity = DefaultGravity;
    private static readonly int[] CollisionMasks = new int[32];
    private static (int, int)[] _baseIgnored = Array.Empty<(int, int)>();

    static Physics2D()
    {
        ResetSettings();
        Runtime.WorldReset += ResetSettings;
    }

    private static void ResetSettings()
    {
        _gravity = DefaultGravity;
        Array.Fill(CollisionMasks, ~0);
        foreach (var (a, b) in _baseIgnored) IgnorePair(a, b);
        QueriesHitTriggers = true;
    }

    /// <summary>
    /// The layer pairs that never collide unless code says otherwise: the content's collision matrix. They replace the
    /// previous base pairs, reset the matrix to them and come back after every world reset.
    /// </summary>
    public static void SetBaseIgnoredLayerCollisions(IEnumerable<(int Layer1, int Layer2)> pairs)
    {
        var list = new List<(int, int)>();
        foreach (var (a, b) in pairs)
        {
            if (a is < 0 or > 31 || b is < 0 or > 31)
            {
                EngineLog.Error($"Physics2D: ignored layer pair {a} and {b} skipped; layers are 0 to 31");
                continue;
            }
            list.Add((a, b));
        }
        _baseIgnored = list.ToArray();
        Array.Fill(CollisionMasks, ~0);
        foreach (var (a, b) in _baseIgnored) IgnorePair(a, b);
        Runtime.GetModule<PhysicsWorld2D>()?.LayerMatrixChanged();
    }

    private static void IgnorePair(int layer1, int layer2)
    {
        CollisionMasks[layer1] &= ~(1 << layer2);
        CollisionMasks[layer2] &= ~(1 << layer1);
    }

    public static Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!P2.Finite(value)) { EngineLog.Error($"Physics2D: gravity {value} ignored; it must be finite"); return; }
            _gravity = value;
            Runtime.GetModule<PhysicsWorld2D>()?.GravityChanged();
        }
    }

    /// <summary>Whether ray casts and the touching tests see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bit mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and < 32 ? CollisionMasks[layer] : 0;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            EngineLog.Error($"Physics2D.IgnoreLayerCollision: layers {layer1} and {layer2} ignored; layers are 0 to 31");
            return;
        }
        if (ignore) IgnorePair(layer1, layer2);
        else
        {
            CollisionMasks[layer1] |= 1 << layer2;
            CollisionMasks[layer2] |= 1 << layer1;
        }
        Runtime.GetModule<PhysicsWorld2D>()?.LayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return false;
        return (CollisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>Stops (or restores) contacts between two colliders; an existing contact ends at the next step.</summary>
    public static void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null) { EngineLog.Error("Physics2D.IgnoreCollision: a collider is missing"); return; }
        if (collider1 == collider2) return;
        PhysicsWorld2D.Current.SetIgnored(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider2D collider1, Collider2D collider2) =>
        collider1 is not null && collider2 is not null && Runtime.GetModule<PhysicsWorld2D>() is { } w && w.IsIgnored(collider1, collider2);

    /// <summary>The closest collider on a layer of <paramref name="layerMask"/> along the ray. Colliders that contain
    /// the origin are not reported.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!CheckRay(origin, direction, distance)) return default;
        return PhysicsWorld2D.Current.Raycast(origin, Vector2.Normalize(direction), MathF.Min(distance, MaxRayDistance), layerMask);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!CheckRay(origin, direction, distance)) return Array.Empty<RaycastHit2D>();
        return PhysicsWorld2D.Current.RaycastAll(origin, Vector2.Normalize(direction), MathF.Min(distance, MaxRayDistance), layerMask);
    }

    private static bool CheckRay(Vector2 origin, Vector2 direction, float distance)
    {
        if (!P2.Finite(origin) || !P2.Finite(direction) || direction.LengthSquared() < 1E-12f || float.IsNaN(distance) || distance < 0f)
        {
            EngineLog.Error($"Physics2D.Raycast: origin {origin}, direction {direction}, distance {distance} ignored; they must be finite with a non-zero direction and a distance of at least 0");
            return false;
        }
        return distance > 0f;
    }
}
