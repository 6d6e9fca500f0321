using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Render;

/// <summary>The six planes of a view volume, taken from a row-vector world-to-clip matrix.</summary>
internal readonly struct Frustum
{
    // kept inline: a frustum a camera a frame costs no allocation
    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }

    private readonly Planes _planes;

    private Frustum(in Planes planes) => _planes = planes;

    public static Frustum FromMatrix(Matrix4x4 m)
    {
        // with row vectors clip = p * M, so the planes are sums of the matrix columns
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new Planes();
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        return new Frustum(planes);
    }

    public bool Intersects(Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W < -r) return false;
        }
        return true;
    }
}
