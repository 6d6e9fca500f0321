using System.Numerics;
using System.Text.Json;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// Global 3D physics settings and queries: gravity, the bounce threshold, the layer collision matrix, ignored
/// collider pairs, and ray, line and sphere casts and overlaps.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static Vector3 _gravity = DefaultGravity;
    private static float _bounceThreshold = 2f;
    private static readonly int[] LayerMasks = new int[32];
    internal static readonly HashSet<(int, int)> IgnoredPairs = new();

    static Physics()
    {
        ResetStatics();
        Runtime.WorldReset += ResetStatics;
    }

    private static void ResetStatics()
    {
        _gravity = DefaultGravity;
        _bounceThreshold = 2f;
        QueriesHitTriggers = true;
        Array.Fill(LayerMasks, ~0);
        IgnoredPairs.Clear();
    }

    public const int DefaultRaycastLayers = ~(1 << 2); // all but "Ignore Raycast"
    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!value.IsFinite()) { EngineLog.Error("Physics: non-finite gravity ignored"); return; }
            _gravity = value;
            PhysicsWorld3D.Current?.ApplyGravity();
        }
    }

    /// <summary>Contacts slower than this (m/s) along the normal do not bounce.</summary>
    public static float BounceThreshold
    {
        get => _bounceThreshold;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { EngineLog.Error($"Physics: bounce threshold {value} ignored"); return; }
            _bounceThreshold = value;
        }
    }

    /// <summary>Whether queries hit trigger colliders unless told otherwise (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    // ---- layers and pairs ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) { EngineLog.Error($"Physics: layers {layer1} and {layer2} must be 0 to 31"); return; }
        if (ignore)
        {
            LayerMasks[layer1] &= ~(1 << layer2);
            LayerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            LayerMasks[layer1] |= 1 << layer2;
            LayerMasks[layer2] |= 1 << layer1;
        }
        PhysicsWorld3D.Current?.FiltersChanged();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return false;
        return (LayerMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers a layer collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? LayerMasks[layer] : 0;

    /// <summary>
    /// Loads the layer collision matrix from JSON: <c>{"ignore": [["Car", "Ragdoll0"], [8, 9]]}</c> with layers by
    /// name or number. Every other pair collides. Bad data is logged and leaves the matrix as it was.
    /// </summary>
    public static bool LoadLayerCollisionMatrix(string json, string source = "layer collision matrix")
    {
        var masks = new int[32];
        Array.Fill(masks, ~0);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ignore", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"Physics: {source}: expected an object with an \"ignore\" list of layer pairs");
                return false;
            }
            int index = 0;
            foreach (var pair in list.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                {
                    EngineLog.Error($"Physics: {source}: entry {index} is not a pair of layers");
                    return false;
                }
                int a = ParseLayer(pair[0]), b = ParseLayer(pair[1]);
                if (a < 0 || b < 0)
                {
                    EngineLog.Error($"Physics: {source}: entry {index} names an unknown layer ({pair.GetRawText()})");
                    return false;
                }
                masks[a] &= ~(1 << b);
                masks[b] &= ~(1 << a);
                index++;
            }
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Physics: {source} is not valid JSON: {e.Message}");
            return false;
        }
        Array.Copy(masks, LayerMasks, 32);
        PhysicsWorld3D.Current?.FiltersChanged();
        return true;
    }

    private static int ParseLayer(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return n is >= 0 and <= 31 ? n : -1;
        if (e.ValueKind == JsonValueKind.String) return Layers.NameToLayer(e.GetString()!);
        return -1;
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        if (ignore ? !IgnoredPairs.Add(key) : !IgnoredPairs.Remove(key)) return;
        PhysicsWorld3D.Current?.PairFilterChanged(a, b);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => IgnoredPairs.Contains(PairKey(a, b));

    internal static (int, int) PairKey(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    internal static bool ShouldCollide(Collider a, Collider b)
    {
        if ((LayerMasks[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) == 0) return false;
        return IgnoredPairs.Count == 0 || !IgnoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>
    /// Tells a trigger's components (and those of its body's object) that <paramref name="other"/> entered it, as if
    /// a step had found them overlapping: for a body that passed a trigger within one step.
    /// </summary>
    public static void SendTriggerEnter(Collider trigger, Collider other) => PhysicsWorld3D.SendTriggerEnter(trigger, other);

    // ---- queries ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit along a ray (the direction need not be unit length).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, "Raycast")) return false;
        var w = PhysicsWorld3D.Current;
        return w is not null && w.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers), null, out hit);
    }

    /// <summary>Every collider along a ray (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, "RaycastAll")) return Array.Empty<RaycastHit>();
        var w = PhysicsWorld3D.Current;
        return w is null ? Array.Empty<RaycastHit>() : w.RaycastAll(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers));
    }

    /// <summary>The nearest hit between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var d = end - start;
        float len = d.Length();
        if (!start.IsFinite() || !end.IsFinite()) { EngineLog.Error("Physics.Linecast: non-finite points ignored"); return false; }
        if (len < 1E-6f) return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Every collider a sphere touches when swept along a ray, nearest first; ones it starts inside have distance 0.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, "SphereCastAll")) return Array.Empty<RaycastHit>();
        if (!float.IsFinite(radius) || radius <= 0f) { EngineLog.Error($"Physics.SphereCastAll: radius {radius} must be positive"); return Array.Empty<RaycastHit>(); }
        var w = PhysicsWorld3D.Current;
        return w is null ? Array.Empty<RaycastHit>() : w.SphereCastAll(origin, radius, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers));
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var all = SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    /// <summary>Every collider touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!position.IsFinite() || !float.IsFinite(radius) || radius <= 0f) { EngineLog.Error($"Physics.OverlapSphere: bad position or radius {radius}"); return Array.Empty<Collider>(); }
        var w = PhysicsWorld3D.Current;
        return w is null ? Array.Empty<Collider>() : w.OverlapSphere(position, radius, layerMask, HitsTriggers(triggers));
    }

    private static bool HitsTriggers(QueryTriggerInteraction t) => t switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, string what)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance))
        {
            EngineLog.Error($"Physics.{what}: non-finite ray ignored");
            return false;
        }
        return direction.LengthSquared() > 1E-12f && maxDistance > 0f;
    }
}
