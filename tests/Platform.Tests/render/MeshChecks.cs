using System.Numerics;
using Platform.Render;

namespace Platform.Tests.render;

/// <summary>Checks of a mesh's surface that hold for any shape, convex or not.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// No face without area, every face agrees with its vertices' normals, and the surface is closed and faces out:
    /// each edge (by position) is met by exactly one other face running it the other way, and the enclosed volume is
    /// positive.
    /// </summary>
    public static void AssertClosedAndOutward(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        var edges = new Dictionary<(Key, Key), int>();
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1E-9f, $"{mesh.Name}: triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{mesh.Name}: triangle {i / 3} disagrees with its normals");
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key.Of(p), Key.Of(q));
                if (key.Item1 == key.Item2) continue;
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((p, q), count) in edges)
        {
            Assert.True(count == 1, $"{mesh.Name}: the edge {p} -> {q} is run {count} times the same way (a face is turned inside out)");
            Assert.True(edges.GetValueOrDefault((q, p)) == 1, $"{mesh.Name}: the edge {p} -> {q} has no face on its other side (a hole)");
        }
        Assert.True(volume > 0, $"{mesh.Name}: the faces look inwards (volume {volume})");
    }

    /// <summary>A position rounded so that points made by different sums of the same values compare equal.</summary>
    private readonly record struct Key(int X, int Y, int Z)
    {
        public static Key Of(Vector3 p) => new((int)MathF.Round(p.X * 1E4f), (int)MathF.Round(p.Y * 1E4f), (int)MathF.Round(p.Z * 1E4f));
    }
}
