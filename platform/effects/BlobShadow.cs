using System.Numerics;
using Platform.Core;
using Platform.Quality;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A soft dark disc on the ground under a body: the shadow the renderer can afford. It lies where a probe
/// straight down from the object meets the ground: <see cref="GroundProbe"/> when set, else a physics ray cast
/// against <see cref="GroundLayers"/> (the body's own colliders are passed through), else a flat ground at
/// <see cref="GroundHeight"/>. It grows and fades with the height and shows only while the quality level has
/// shadows and the camera is within the shadow distance, and only where the camera draws no shadow map (a camera
/// drawing into a texture, no sun): where the map is drawn the body casts its real shadow, which the disc would darken twice.
/// </summary>
public sealed class BlobShadow : Renderer
{
    private static Texture2D? _disc;
    private readonly EffectGeometry _geometry = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private float _radius = 0.5f, _fadeHeight = 10f;

    static BlobShadow() => Runtime.WorldReset += () => { GroundProbe = null; _disc = null; };

    public BlobShadow() => SharedMaterial = EffectGeometry.DefaultMaterial;

    /// <summary>From a point and a maximum distance, the ground point and normal below it, or null over nothing.</summary>
    public static Func<Vector3, float, (Vector3 point, Vector3 normal)?>? GroundProbe { get; set; }

    /// <summary>Height of the flat ground used when no probe and no ray cast finds ground.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Layers the downward ray cast looks for ground in.</summary>
    public int GroundLayers { get; set; } = Platform.Physics3D.Physics.DefaultRaycastLayers;

    /// <summary>Disc radius when the body touches the ground.</summary>
    public float Radius { get => _radius; set { if (Check(value, nameof(Radius))) _radius = value; } }

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight { get => _fadeHeight; set { if (Check(value, nameof(FadeHeight)) && value > 0f) _fadeHeight = value; } }

    /// <summary>Colour at ground contact (alpha is the darkness).</summary>
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Where the disc lies now: its centre just above the ground, ground normal, radius and alpha; false when there is no ground below or it has faded.</summary>
    public bool TryGetShadow(out Vector3 center, out Vector3 normal, out float radius, out float alpha)
    {
        var p = Transform.Position;
        (Vector3 point, Vector3 normal)? hit = GroundProbe is not null ? GroundProbe(p, _fadeHeight) : CastDown(p)
            ?? (p.Y >= GroundHeight ? (new Vector3(p.X, GroundHeight, p.Z), Vec3.Up) : null);
        center = default; normal = Vec3.Up; radius = 0f; alpha = 0f;
        if (hit is null) return false;
        float height = MathF.Max(0f, Vector3.Distance(p, hit.Value.point));
        float t = height / _fadeHeight;
        if (t >= 1f) return false;
        normal = hit.Value.normal.Normalized();
        if (normal == Vector3.Zero) normal = Vec3.Up;
        center = hit.Value.point + normal * 0.02f;
        radius = _radius * (1f + 0.5f * t);
        alpha = Color.A * (1f - t);
        return alpha > 0f;
    }

    private (Vector3 point, Vector3 normal)? CastDown(Vector3 p)
    {
        var hits = Platform.Physics3D.Physics.RaycastAll(p, Vec3.Down, _fadeHeight, GroundLayers, Platform.Physics3D.QueryTriggerInteraction.Ignore);
        (Vector3, Vector3)? best = null;
        float nearest = float.PositiveInfinity;
        // the body's own colliders: those below its rigid body, or below this object without one
        var own = GetComponentInParent<Platform.Physics3D.Rigidbody>()?.Transform ?? Transform;
        foreach (var h in hits)
        {
            if (h.Collider is null || h.Collider.Transform.IsChildOf(own) || h.Distance >= nearest) continue;
            nearest = h.Distance;
            best = (h.Point, h.Normal);
        }
        return best;
    }

    /// <summary>Whether the quality level and the distance from <paramref name="cameraPosition"/> let the shadow show.</summary>
    public bool IsShownFrom(Vector3 cameraPosition) =>
        QualitySettings.Shadows && Vector3.Distance(cameraPosition, Transform.Position) <= QualitySettings.ShadowDistance;

    public override Bounds Bounds
    {
        get
        {
            if (!TryGetShadow(out var c, out _, out var r, out _)) return new Bounds(Transform.Position, Vector3.Zero);
            return new Bounds(c, new Vector3(2f * r, 0.05f, 2f * r));
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    protected internal override void Draw(RenderContext context)
    {
        if (context.ShadowMapDrawn || !IsShownFrom(context.CameraPosition) || !TryGetShadow(out var c, out var n, out var r, out var a)) return;
        var side = Vector3.Cross(n, MathF.Abs(n.Z) < 0.9f ? Vec3.Forward : Vec3.Right).Normalized() * r;
        var ahead = Vector3.Cross(side, n).Normalized() * r;
        _corners[0] = c - side - ahead;
        _corners[1] = c + side - ahead;
        _corners[2] = c + side + ahead;
        _corners[3] = c - side + ahead;
        _geometry.SetQuads(_corners, stackalloc Color[] { Color.WithAlpha(a) }, ReadOnlySpan<Vector2>.Empty, 1);
        var material = SharedMaterial ?? EffectGeometry.DefaultMaterial;
        if (material.MainTexture is null)
        {
            _shadowMaterial ??= new Material(material) { MainTexture = Disc };
            material = _shadowMaterial;
        }
        context.DrawMesh(_geometry.Mesh, material, Matrix4x4.Identity);
    }

    private Material? _shadowMaterial;

    // white with alpha falling off from the centre; the vertex colour darkens it
    private static Texture2D Disc
    {
        get
        {
            if (_disc is not null) return _disc;
            const int size = 64;
            var t = new Texture2D(size, size) { Name = "Blob shadow", Repeat = false };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float alpha = Mathf.Clamp01(1f - d);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha * alpha * (3f - 2f * alpha)));
                }
            t.Apply();
            return _disc = t;
        }
    }

    private bool Check(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        EngineLog.Error($"BlobShadow '{(IsAttached ? SceneObject.Path : "?")}': {what} {v} ignored");
        return false;
    }
}
