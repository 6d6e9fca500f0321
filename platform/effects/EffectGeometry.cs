using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Storage;

namespace Platform.Effects;

/// <summary>
/// The drawing side shared by the effect renderers: a dynamic mesh rebuilt from quads or ribbons (both faces, so
/// winding never hides them), the default unlit see-through material, and sprite images loaded by path.
/// </summary>
internal sealed class EffectGeometry
{
    private static Material? _default;
    private static readonly Dictionary<string, Texture2D?> Images = new(StringComparer.Ordinal);

    static EffectGeometry() => Runtime.WorldReset += () => { lock (Images) Images.Clear(); };

    public readonly Mesh Mesh = new("Effect");

    // the shape being built, kept from frame to frame: its storage only grows
    private Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    private Color[] _c = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _t = Array.Empty<int>();
    // how many quads' indices (both windings, in order) and plain corner coordinates the buffers hold as they are
    private int _quadIndices, _plainUvQuads;
    private bool _strip;

    /// <summary>Unlit, blended, drawn after the opaque objects; vertex colours carry the tint.</summary>
    public static Material DefaultMaterial => _default ??= new Material("Effect (Unlit)") { ShaderName = "Unlit/Transparent", Transparent = true };

    /// <summary>Quads of four corners each (in order round the quad) with a colour per quad and optional corner coordinates.</summary>
    public void SetQuads(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Color> quadColors, ReadOnlySpan<Vector2> uvs, int quads)
    {
        int n = quads * 4;
        Reserve(n, quads * 12);
        if (_strip) { _quadIndices = _plainUvQuads = 0; _strip = false; }
        corners[..n].CopyTo(_v);
        for (int q = 0; q < quads; q++)
        {
            var color = quadColors[q];
            _c[q * 4] = _c[q * 4 + 1] = _c[q * 4 + 2] = _c[q * 4 + 3] = color;
        }
        if (uvs.Length >= n)
        {
            uvs[..n].CopyTo(_uv);
            _plainUvQuads = 0;
        }
        else
        {
            for (int q = _plainUvQuads; q < quads; q++)
                for (int k = 0; k < 4; k++) _uv[q * 4 + k] = Corner(k);
            _plainUvQuads = Math.Max(_plainUvQuads, quads);
        }
        for (int q = _quadIndices; q < quads; q++) Faces(_t, q * 12, q * 4, q * 4 + 1, q * 4 + 2, q * 4 + 3);
        _quadIndices = Math.Max(_quadIndices, quads);
        Apply(n, quads * 12);
    }

    /// <summary>A ribbon: vertices 2i and 2i + 1 across point i, one colour per vertex.</summary>
    public void SetStrip(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors, int points)
    {
        int segments = Math.Max(0, points - 1);
        Reserve(points * 2, segments * 12);
        _strip = true;
        vertices[..(points * 2)].CopyTo(_v);
        colors[..(points * 2)].CopyTo(_c);
        for (int i = 0; i < points; i++)
        {
            float u = points > 1 ? i / (float)(points - 1) : 0f;
            _uv[2 * i] = new Vector2(u, 0f);
            _uv[2 * i + 1] = new Vector2(u, 1f);
        }
        for (int s = 0; s < segments; s++) Faces(_t, s * 12, 2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        Apply(points * 2, segments * 12);
    }

    /// <summary>Room for <paramref name="vertices"/> and <paramref name="indices"/>; grown storage starts its quads afresh.</summary>
    private void Reserve(int vertices, int indices)
    {
        if (_v.Length < vertices)
        {
            int size = Math.Max(vertices, _v.Length * 2);
            _v = new Vector3[size];
            _c = new Color[size];
            _uv = new Vector2[size];
            _n = new Vector3[size];
            Array.Fill(_n, Vec3.Back);
            _plainUvQuads = 0;
        }
        if (_t.Length < indices)
        {
            _t = new int[Math.Max(indices, _t.Length * 2)];
            _quadIndices = 0;
        }
    }

    private void Apply(int vertices, int indices)
    {
        // a shape of another size (or none) first empties the mesh, so no old index outlives the vertices it named
        if (vertices != Mesh.VertexCount) Mesh.Clear();
        Mesh.SetVertices(_v.AsSpan(0, vertices));
        Mesh.SetColors(_c.AsSpan(0, vertices));
        Mesh.SetUv(_uv.AsSpan(0, vertices));
        Mesh.SetNormals(_n.AsSpan(0, vertices));
        Mesh.SetTriangles(_t.AsSpan(0, indices), 0);
    }

    private static Vector2 Corner(int k) => k switch { 0 => new(0f, 0f), 1 => new(1f, 0f), 2 => new(1f, 1f), _ => new(0f, 1f) };

    // both windings of the quad a-b-c-d
    private static void Faces(int[] t, int at, int a, int b, int c, int d)
    {
        t[at] = a; t[at + 1] = b; t[at + 2] = c;
        t[at + 3] = a; t[at + 4] = c; t[at + 5] = d;
        t[at + 6] = a; t[at + 7] = c; t[at + 8] = b;
        t[at + 9] = a; t[at + 10] = d; t[at + 11] = c;
    }

    /// <summary>The world box around points, grown by <paramref name="margin"/>.</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> points, float margin, Vector3 fallback)
    {
        if (points.Length == 0) return new Bounds(fallback, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var m = new Vector3(margin);
        return Bounds.FromMinMax(min - m, max + m);
    }

    /// <summary>An image under content/ by resource path ("sprites/coin" or "sprites/coin.png"), loaded once; null with a logged error.</summary>
    public static Texture2D? LoadImage(string path)
    {
        lock (Images)
        {
            if (Images.TryGetValue(path, out var cached)) return cached;
            string rel = path.Replace('\\', '/').TrimStart('/');
            if (!rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) rel += ".png";
            var full = Paths.Inside(Paths.Content, rel);
            Texture2D? t = null;
            if (full is null) EngineLog.Error($"Sprite image '{path}' leaves the content folder");
            else if (!File.Exists(full)) EngineLog.Error($"Sprite image '{rel}' is not in the content folder");
            else t = Texture2D.FromFile(full);
            Images[path] = t;
            return t;
        }
    }
}
