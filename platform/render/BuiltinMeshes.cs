using System.Numerics;
using Platform.Core;

namespace Platform.Render;

public enum BuiltinMesh { Box, Wedge, Cylinder, Sphere, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes: a 1-unit box, a 1-unit wedge (a ramp rising towards +z), a cylinder and a capsule 2 units
/// tall with radius 0.5, a sphere of radius 0.5, a 10 x 10 plane facing up and a 1 x 1 quad facing -z. The shared
/// instances are meant to be drawn as they are; <see cref="Create"/> gives a copy to change.
/// </summary>
public static class BuiltinMeshes
{
    private static readonly Dictionary<BuiltinMesh, Mesh> Shared = new();
    private static readonly object Gate = new();

    public static Mesh Box => Get(BuiltinMesh.Box);
    public static Mesh Wedge => Get(BuiltinMesh.Wedge);
    public static Mesh Cylinder => Get(BuiltinMesh.Cylinder);
    public static Mesh Sphere => Get(BuiltinMesh.Sphere);
    public static Mesh Capsule => Get(BuiltinMesh.Capsule);
    public static Mesh Plane => Get(BuiltinMesh.Plane);
    public static Mesh Quad => Get(BuiltinMesh.Quad);

    public static Mesh Get(BuiltinMesh kind)
    {
        lock (Gate)
        {
            if (!Shared.TryGetValue(kind, out var m)) Shared[kind] = m = Create(kind);
            return m;
        }
    }

    /// <summary>The shared mesh named like the shape ("Box" or "Cube", "Wedge" or "Ramp", ...), ignoring case.</summary>
    public static bool TryGet(string? name, out Mesh mesh)
    {
        mesh = null!;
        BuiltinMesh kind;
        switch (name?.Trim().ToLowerInvariant())
        {
            case "box" or "cube": kind = BuiltinMesh.Box; break;
            case "wedge" or "ramp": kind = BuiltinMesh.Wedge; break;
            case "cylinder": kind = BuiltinMesh.Cylinder; break;
            case "sphere": kind = BuiltinMesh.Sphere; break;
            case "capsule": kind = BuiltinMesh.Capsule; break;
            case "plane": kind = BuiltinMesh.Plane; break;
            case "quad": kind = BuiltinMesh.Quad; break;
            default: return false;
        }
        mesh = Get(kind);
        return true;
    }

    public static Mesh Create(BuiltinMesh kind)
    {
        var b = new Builder();
        switch (kind)
        {
            case BuiltinMesh.Box: BuildBox(b); break;
            case BuiltinMesh.Wedge: BuildWedge(b); break;
            case BuiltinMesh.Cylinder: BuildCylinder(b, 24); break;
            case BuiltinMesh.Sphere: BuildRound(b, 24, 16, 0f); break;
            case BuiltinMesh.Capsule: BuildRound(b, 24, 16, 0.5f); break;
            case BuiltinMesh.Plane: BuildPlane(b, 10); break;
            case BuiltinMesh.Quad: b.Quad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), Vec3.Back); break;
        }
        return b.ToMesh(kind.ToString());
    }

    private static void BuildBox(Builder b)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.Right : Vector3.Cross(Vec3.Up, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f; v *= 0.5f;
            b.Quad(c - u - v, c - u + v, c + u + v, c + u - v, n);
        }
    }

    private static void BuildWedge(Builder b)
    {
        const float h = 0.5f;
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(h, -h, h), new(h, -h, -h), Vec3.Down);
        b.Quad(new(-h, -h, h), new(-h, h, h), new(h, h, h), new(h, -h, h), Vec3.Forward);
        b.Quad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), Vector3.Normalize(new Vector3(0f, 1f, -1f)));
        foreach (float x in new[] { -h, h })
        {
            var n = new Vector3(MathF.Sign(x), 0f, 0f);
            int i0 = b.Vertex(new(x, -h, -h), n, new(0f, 0f));
            int i1 = b.Vertex(new(x, -h, h), n, new(1f, 0f));
            int i2 = b.Vertex(new(x, h, h), n, new(1f, 1f));
            b.Triangle(i0, i1, i2, n);
        }
    }

    private static void BuildPlane(Builder b, int cells)
    {
        int first = b.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                b.Vertex(new((fx - 0.5f) * 10f, 0f, (fz - 0.5f) * 10f), Vec3.Up, new(fx, fz));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = first + z * (cells + 1) + x;
                b.Triangle(i, i + cells + 1, i + cells + 2, Vec3.Up);
                b.Triangle(i, i + cells + 2, i + 1, Vec3.Up);
            }
    }

    private static void BuildCylinder(Builder b, int segments)
    {
        const float r = 0.5f;
        int side = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(n * r + new Vector3(0f, -1f, 0f), n, new(s / (float)segments, 0f));
            b.Vertex(n * r + new Vector3(0f, 1f, 0f), n, new(s / (float)segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = side + s * 2;
            var n = b.Normal(i) + b.Normal(i + 2);
            b.Triangle(i, i + 1, i + 3, n);
            b.Triangle(i, i + 3, i + 2, n);
        }
        foreach (float y in new[] { -1f, 1f })
        {
            var n = new Vector3(0f, y, 0f);
            int centre = b.Vertex(new(0f, y, 0f), n, new(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                b.Vertex(new(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, ring + s, ring + s + 1, n);
        }
    }

    /// <summary>A sphere of radius 0.5; with a stretch, its halves move apart by it each way (a capsule).</summary>
    private static void BuildRound(Builder b, int segments, int rings, float stretch)
    {
        const float r = 0.5f;
        var lats = new List<(float lat, float offset)>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI / 2f - i / (float)rings * MathF.PI; // +90 (top) to -90 (bottom)
            if (stretch > 0f && i == rings / 2)
            {
                lats.Add((0f, stretch));
                lats.Add((0f, -stretch));
                continue;
            }
            lats.Add((lat, lat >= 0f ? stretch : -stretch));
        }
        float totalHeight = 2f * (r + stretch);
        int first = b.Count;
        foreach (var (lat, offset) in lats)
            for (int s = 0; s <= segments; s++)
            {
                float lon = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                var p = n * r + new Vector3(0f, offset, 0f);
                b.Vertex(p, n, new(s / (float)segments, (p.Y + r + stretch) / totalHeight));
            }
        int stride = segments + 1;
        for (int ring = 0; ring + 1 < lats.Count; ring++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + ring * stride + s, c = a + stride;
                var n = b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1);
                if (ring > 0) b.Triangle(a, a + 1, c + 1, n);
                if (ring + 2 < lats.Count) b.Triangle(a, c + 1, c, n);
            }
    }

    /// <summary>Collects vertices and faces; every face is wound so that it faces the given outward direction.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;
        public Vector3 Normal(int i) => _n[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>A flat quad from four corners in order around it; uv (0,0), (0,1), (1,1), (1,0).</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            int i0 = Vertex(p0, n, new(0f, 0f)), i1 = Vertex(p1, n, new(0f, 1f));
            int i2 = Vertex(p2, n, new(1f, 1f)), i3 = Vertex(p3, n, new(1f, 0f));
            Triangle(i0, i1, i2, n);
            Triangle(i0, i2, i3, n);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray() };
            m.Normals = _n.ToArray();
            m.Uv = _uv.ToArray();
            m.Triangles = _t.ToArray();
            return m;
        }
    }
}
