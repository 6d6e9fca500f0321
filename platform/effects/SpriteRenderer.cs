using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A flat textured quad in the object's xy plane: the sprite (an image object or a resource path the renderer
/// loads), a tint with alpha, a sorting order among sprites (<see cref="Renderer.SortingOrder"/>: higher draws
/// later, on top), and mirroring. Drawn unlit and blended unless given another material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;
    private readonly EffectGeometry _geometry = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector2[] _uvs = new Vector2[4];
    private Material? _textured, _texturedSource;

    public SpriteRenderer() => SharedMaterial = EffectGeometry.DefaultMaterial;

    /// <summary>The image, as the renderer's texture or sprite object; null uses <see cref="SpritePath"/>.</summary>
    public object? Sprite { get; set; }

    /// <summary>Resource path of the image under content/, used when <see cref="Sprite"/> is empty.</summary>
    public string? SpritePath { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The tint's alpha (0..1).</summary>
    public float Alpha
    {
        get => Color.A;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"SpriteRenderer '{SceneObject.Path}': alpha {value} ignored"); return; }
            Color = Color.WithAlpha(Mathf.Clamp01(value));
        }
    }

    public string SortingLayerName { get; set; } = "Default";
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            {
                EngineLog.Error($"SpriteRenderer '{SceneObject.Path}': size {value} ignored");
                return;
            }
            _size = value;
        }
    }

    /// <summary>The point of the quad at the object's origin: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// The quad in world space, bottom left, bottom right, top right, top left, with the texture coordinates
    /// (v up) of each corner after flipping.
    /// </summary>
    public void GetQuad(Span<Vector3> corners, Span<Vector2> uvs)
    {
        if (corners.Length < 4 || uvs.Length < 4) throw new ArgumentException("four corners and four texture coordinates are needed");
        float x0 = -Pivot.X * _size.X, y0 = -Pivot.Y * _size.Y, x1 = x0 + _size.X, y1 = y0 + _size.Y;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y1, 0f), m);
        float u0 = FlipX ? 1f : 0f, u1 = 1f - u0, v0 = FlipY ? 1f : 0f, v1 = 1f - v0;
        uvs[0] = new Vector2(u0, v0);
        uvs[1] = new Vector2(u1, v0);
        uvs[2] = new Vector2(u1, v1);
        uvs[3] = new Vector2(u0, v1);
    }

    public override Bounds Bounds
    {
        get
        {
            GetQuad(_corners, _uvs);
            return EffectGeometry.BoundsOf(_corners, 0f, Transform.Position);
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    protected internal override void Draw(RenderContext context)
    {
        var material = SharedMaterial ?? EffectGeometry.DefaultMaterial;
        var image = Sprite as Texture ?? (string.IsNullOrEmpty(SpritePath) ? null : EffectGeometry.LoadImage(SpritePath));
        if (image is not null && material.MainTexture != image)
        {
            if (_textured is null || _texturedSource != material || _textured.MainTexture != image)
            {
                _textured = new Material(material) { MainTexture = image };
                _texturedSource = material;
            }
            material = _textured;
        }
        GetQuad(_corners, _uvs);
        _geometry.SetQuads(_corners, stackalloc Color[] { Color }, _uvs, 1);
        context.DrawMesh(_geometry.Mesh, material, System.Numerics.Matrix4x4.Identity);
    }
}
