using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// The shapes meshes are made of, each centred on the origin and sized by its bounding box: the built-in shapes
/// (with their own counts of segments), a box with rounded edges, a closed profile extruded along an axis and a
/// profile turned around the y axis. Profiles are lists of 2D points (<see cref="Profiles"/> rounds their corners).
/// </summary>
internal static class MeshShapes
{
    public static void Box(MeshBuilder b, Vector3 size)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back };
        var h = size * 0.5f;
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.Right : Vector3.Cross(Vec3.Up, n);
            var v = Vector3.Cross(n, u);
            var c = n * h;
            u *= h; v *= h;
            b.Quad(c - u - v, c - u + v, c + u + v, c + u - v, n);
        }
    }

    /// <summary>A ramp rising towards +z: flat bottom, upright back at +z, sloped face towards -z.</summary>
    public static void Wedge(MeshBuilder b, Vector3 size)
    {
        float x = size.X / 2f, y = size.Y / 2f, z = size.Z / 2f;
        b.Quad(new(-x, -y, -z), new(-x, -y, z), new(x, -y, z), new(x, -y, -z), Vec3.Down);
        b.Quad(new(-x, -y, z), new(-x, y, z), new(x, y, z), new(x, -y, z), Vec3.Forward);
        b.Quad(new(-x, -y, -z), new(-x, y, z), new(x, y, z), new(x, -y, -z), Vector3.Normalize(new Vector3(0f, size.Z, -size.Y)));
        foreach (float sx in new[] { -x, x })
        {
            var n = new Vector3(MathF.Sign(sx), 0f, 0f);
            int i0 = b.Vertex(new(sx, -y, -z), n, new(0f, 0f));
            int i1 = b.Vertex(new(sx, -y, z), n, new(1f, 0f));
            int i2 = b.Vertex(new(sx, y, z), n, new(1f, 1f));
            b.Triangle(i0, i1, i2, n);
        }
    }

    /// <summary>A flat grid facing up, <paramref name="cells"/> by <paramref name="cells"/>.</summary>
    public static void Plane(MeshBuilder b, Vector2 size, int cells)
    {
        int first = b.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                b.Vertex(new((fx - 0.5f) * size.X, 0f, (fz - 0.5f) * size.Y), Vec3.Up, new(fx, fz));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = first + z * (cells + 1) + x;
                b.Triangle(i, i + cells + 1, i + cells + 2, Vec3.Up);
                b.Triangle(i, i + cells + 2, i + 1, Vec3.Up);
            }
    }

    /// <summary>A rectangle facing -z.</summary>
    public static void Quad(MeshBuilder b, Vector2 size)
    {
        float x = size.X / 2f, y = size.Y / 2f;
        b.Quad(new(-x, -y, 0f), new(-x, y, 0f), new(x, y, 0f), new(x, -y, 0f), Vec3.Back);
    }

    /// <summary>An upright cylinder (an elliptic one when x and z differ) with flat caps.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 size, int segments)
    {
        float rx = size.X / 2f, hy = size.Y / 2f, rz = size.Z / 2f;
        int side = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Cos(a) / Math.Max(rx, 1E-6f), 0f, MathF.Sin(a) / Math.Max(rz, 1E-6f)).Normalized();
            var rim = new Vector3(MathF.Cos(a) * rx, 0f, MathF.Sin(a) * rz);
            b.Vertex(rim - new Vector3(0f, hy, 0f), n, new(s / (float)segments, 0f));
            b.Vertex(rim + new Vector3(0f, hy, 0f), n, new(s / (float)segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = side + s * 2;
            var n = b.Normal(i) + b.Normal(i + 2);
            b.Triangle(i, i + 1, i + 3, n);
            b.Triangle(i, i + 3, i + 2, n);
        }
        foreach (float y in new[] { -hy, hy })
        {
            var n = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = b.Vertex(new(0f, y, 0f), n, new(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                b.Vertex(new(MathF.Cos(a) * rx, y, MathF.Sin(a) * rz), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, ring + s, ring + s + 1, n);
        }
    }

    /// <summary>
    /// A sphere of radius <paramref name="radius"/>, stretched to an ellipsoid by <paramref name="scale"/>; with a
    /// <paramref name="stretch"/>, its halves move apart by it each way (a capsule).
    /// </summary>
    public static void Round(MeshBuilder b, float radius, float stretch, int segments, int rings, Vector3 scale)
    {
        var lats = new List<(float lat, float offset)>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI / 2f - i / (float)rings * MathF.PI; // +90 (top) to -90 (bottom)
            if (stretch > 0f && i == rings / 2 && rings % 2 == 0)
            {
                lats.Add((0f, stretch));
                lats.Add((0f, -stretch));
                continue;
            }
            lats.Add((lat, lat >= 0f ? stretch : -stretch));
        }
        float totalHeight = 2f * (radius + stretch);
        int first = b.Count;
        foreach (var (lat, offset) in lats)
            for (int s = 0; s <= segments; s++)
            {
                float lon = s / (float)segments * MathF.Tau;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                var p = unit * radius + new Vector3(0f, offset, 0f);
                b.Vertex(p * scale, (unit / scale).Normalized(), new(s / (float)segments, (p.Y + radius + stretch) / totalHeight));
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

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>, <paramref name="segments"/> steps per rounding.</summary>
    public static void RoundedBox(MeshBuilder b, Vector3 size, float radius, int segments)
    {
        var h = size / 2f;
        var inner = h - new Vector3(radius);
        float[] Steps(float half)
        {
            var list = new List<float>();
            for (int i = 0; i <= segments; i++) list.Add(-half + radius * i / segments);
            for (int i = 0; i <= segments; i++) list.Add(half - radius + radius * i / segments);
            return list.Distinct().ToArray();
        }
        float[][] steps = { Steps(h.X), Steps(h.Y), Steps(h.Z) };
        for (int axis = 0; axis < 3; axis++)
            foreach (float sign in new[] { -1f, 1f })
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var normal = Axis(axis) * sign;
                float[] us = steps[ua], vs = steps[va];
                int first = b.Count;
                for (int j = 0; j < vs.Length; j++)
                    for (int i = 0; i < us.Length; i++)
                    {
                        var q = Axis(axis) * (sign * Get(h, axis)) + Axis(ua) * us[i] + Axis(va) * vs[j];
                        var c = Vector3.Clamp(q, -inner, inner);
                        var n = (q - c).Normalized();
                        if (n == Vector3.Zero) n = normal;
                        b.Vertex(c + n * radius, n, new((us[i] + Get(h, ua)) / Get(size, ua), (vs[j] + Get(h, va)) / Get(size, va)));
                    }
                int w = us.Length;
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < w; i++)
                    {
                        int a = first + j * w + i;
                        b.Triangle(a, a + 1, a + w + 1, normal);
                        b.Triangle(a, a + w + 1, a + w, normal);
                    }
            }
    }

    /// <summary>
    /// A closed profile (points in its plane: x and y for the z axis, z and y for the x axis, x and z for the y axis)
    /// extruded along the axis over <paramref name="length"/>, centred, with flat caps. Corners sharper than
    /// <paramref name="creaseDegrees"/> stay sharp; gentler ones are shaded smooth. Texture coordinates are metres
    /// along the profile and along the axis.
    /// </summary>
    public static void Extrude(MeshBuilder b, IReadOnlyList<Vector2> profile, int axis, float length, float creaseDegrees)
    {
        var pts = Profiles.CounterClockwise(profile);
        int n = pts.Count;
        Vector3 To3(Vector2 p, float t) => axis switch
        {
            0 => new Vector3(t, p.Y, p.X),
            1 => new Vector3(p.X, t, p.Y),
            _ => new Vector3(p.X, p.Y, t),
        };
        float half = length / 2f;
        var (inNormal, outNormal) = Profiles.Normals(pts, closed: true, creaseDegrees);
        float along = 0f;
        for (int k = 0; k < n; k++)
        {
            int k1 = (k + 1) % n;
            float len = Vector2.Distance(pts[k], pts[k1]);
            var outward = To3(Profiles.EdgeNormal(pts[k], pts[k1]), 0f);
            var n0 = To3(outNormal[k], 0f);
            var n1 = To3(inNormal[k1], 0f);
            int a = b.Vertex(To3(pts[k], -half), n0, new(along, 0f));
            int c = b.Vertex(To3(pts[k1], -half), n1, new(along + len, 0f));
            int d = b.Vertex(To3(pts[k1], half), n1, new(along + len, length));
            int e = b.Vertex(To3(pts[k], half), n0, new(along, length));
            b.Triangle(a, c, d, outward);
            b.Triangle(a, d, e, outward);
            along += len;
        }
        var tris = Profiles.Triangulate(pts);
        foreach (float t in new[] { -half, half })
        {
            var normal = Axis(axis) * MathF.Sign(t);
            int first = b.Count;
            foreach (var p in pts) b.Vertex(To3(p, t), normal, p);
            for (int i = 0; i < tris.Count; i += 3) b.Triangle(first + tris[i], first + tris[i + 1], first + tris[i + 2], normal);
        }
    }

    /// <summary>
    /// A profile of (distance from the axis, height) points turned around the y axis in <paramref name="segments"/>
    /// steps. An open profile ends where it ends (on the axis, it closes there); a closed one joins its last point to
    /// its first (a ring). Corners as in <see cref="Extrude"/>; texture coordinates are the turn (0 to 1) and metres
    /// along the profile.
    /// </summary>
    public static void Lathe(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, bool closed, float creaseDegrees)
    {
        var pts = closed ? Profiles.CounterClockwise(profile) : Profiles.FacingOut(profile);
        int n = pts.Count, edges = closed ? n : n - 1;
        var (inNormal, outNormal) = Profiles.Normals(pts, closed, creaseDegrees);
        Vector3 Turn(Vector2 p, float a) => new(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a));
        float along = 0f;
        for (int k = 0; k < edges; k++)
        {
            int k1 = (k + 1) % n;
            float len = Vector2.Distance(pts[k], pts[k1]);
            var edgeNormal = Profiles.EdgeNormal(pts[k], pts[k1]);
            for (int s = 0; s < segments; s++)
            {
                float a0 = s / (float)segments * MathF.Tau, a1 = (s + 1) / (float)segments * MathF.Tau;
                float am = (a0 + a1) / 2f;
                int i0 = b.Vertex(Turn(pts[k], a0), Turn(outNormal[k], a0), new(s / (float)segments, along));
                int i1 = b.Vertex(Turn(pts[k], a1), Turn(outNormal[k], a1), new((s + 1) / (float)segments, along));
                int i2 = b.Vertex(Turn(pts[k1], a1), Turn(inNormal[k1], a1), new((s + 1) / (float)segments, along + len));
                int i3 = b.Vertex(Turn(pts[k1], a0), Turn(inNormal[k1], a0), new(s / (float)segments, along + len));
                var outward = Turn(edgeNormal, am);
                b.Triangle(i0, i1, i2, outward);
                b.Triangle(i0, i2, i3, outward);
            }
            along += len;
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vec3.Right : i == 1 ? Vec3.Up : Vec3.Forward;
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
