using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Collects the vertices and faces of a mesh being made: the built-in shapes and the mesh recipes. Every face is
/// wound so that it faces the outward direction it is given. A vertex's colour and a face's sub-mesh may be left
/// open (null, -1) for an enclosing part of a recipe to fill in.
/// </summary>
internal sealed class MeshBuilder
{
    private struct Corner
    {
        public Vector3 P, N;
        public Vector2 Uv;
        public Color C;
        public bool HasColor;
    }

    private readonly List<Corner> _v = new();
    private readonly List<int> _t = new();
    private readonly List<int> _sub = new(); // one per triangle

    public int Count => _v.Count;
    public int TriangleCount => _sub.Count;
    public Vector3 Normal(int i) => _v[i].N;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
    {
        _v.Add(new Corner { P = p, N = n, Uv = uv, C = color ?? default, HasColor = color is not null });
        return _v.Count - 1;
    }

    /// <summary>A face turned to look along <paramref name="outward"/>; faces of no area are left out.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var pa = _v[a].P;
        var face = Vector3.Cross(_v[b].P - pa, _v[c].P - pa);
        if (face.LengthSquared() < 1E-14f) return;
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
        _sub.Add(-1);
    }

    /// <summary>A flat quad from four corners in order around it; uv (0,0), (0,1), (1,1), (1,0).</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
    {
        int i0 = Vertex(p0, n, new(0f, 0f)), i1 = Vertex(p1, n, new(0f, 1f));
        int i2 = Vertex(p2, n, new(1f, 1f)), i3 = Vertex(p3, n, new(1f, 0f));
        Triangle(i0, i1, i2, n);
        Triangle(i0, i2, i3, n);
    }

    /// <summary>Moves every vertex by a matrix (normals by its inverse transpose); a mirroring matrix turns the faces.</summary>
    public void Transform(Matrix4x4 m)
    {
        if (m.IsIdentity) return;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v);
        for (int i = 0; i < span.Length; i++)
        {
            ref var v = ref span[i];
            v.P = Vector3.Transform(v.P, m);
            v.N = Vector3.TransformNormal(v.N, normalMatrix).Normalized();
        }
        if (m.GetDeterminant() < 0f)
            for (int t = 0; t < _t.Count; t += 3) (_t[t + 1], _t[t + 2]) = (_t[t + 2], _t[t + 1]);
    }

    /// <summary>Gives the open colours and sub-meshes these values.</summary>
    public void Fill(Color? color, int? subMesh)
    {
        if (color is { } c)
            foreach (ref var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v))
                if (!v.HasColor) (v.C, v.HasColor) = (c, true);
        if (subMesh is int s)
            for (int i = 0; i < _sub.Count; i++) if (_sub[i] < 0) _sub[i] = s;
    }

    /// <summary>Vertices of exactly the colour <paramref name="from"/> (compared as 8-bit channels) get <paramref name="to"/>.</summary>
    public void Repaint(Color from, Color to)
    {
        var key = Bytes(from);
        foreach (ref var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v))
            if (v.HasColor && Bytes(v.C) == key) v.C = to;
    }

    private static (int, int, int, int) Bytes(Color c) =>
        ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f), (int)MathF.Round(c.A * 255f));

    /// <summary>Every face gets vertices of its own with the face's normal (a faceted look).</summary>
    public void Facet()
    {
        var v = _v.ToArray(); var t = _t.ToArray();
        _v.Clear(); _t.Clear();
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]].P - v[t[i]].P, v[t[i + 2]].P - v[t[i]].P).Normalized();
            for (int k = 0; k < 3; k++)
            {
                _t.Add(_v.Count);
                var corner = v[t[i + k]];
                corner.N = n;
                _v.Add(corner);
            }
        }
    }

    /// <summary>Smooth normals: each vertex gets the mean of the faces around its position (vertices at one point share it).</summary>
    public void SmoothNormals()
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (int t = 0; t < _t.Count; t += 3)
        {
            int a = _t[t], b = _t[t + 1], c = _t[t + 2];
            var face = Vector3.Cross(_v[b].P - _v[a].P, _v[c].P - _v[a].P);
            foreach (int i in stackalloc[] { a, b, c })
                sums[_v[i].P] = sums.GetValueOrDefault(_v[i].P) + face;
        }
        foreach (ref var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v))
            if (sums.TryGetValue(v.P, out var s)) v.N = s.Normalized();
    }

    /// <summary>Moves vertices; those at one point move together, so the surface stays closed.</summary>
    public void Displace(Func<Vector3, Vector3> offsetAt)
    {
        var moved = new Dictionary<Vector3, Vector3>();
        foreach (ref var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v))
        {
            if (!moved.TryGetValue(v.P, out var to)) moved[v.P] = to = v.P + offsetAt(v.P);
            v.P = to;
        }
    }

    public (Vector3 min, Vector3 max) Extent()
    {
        if (_v.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _v[0].P, max = _v[0].P;
        foreach (var v in _v) { min = Vector3.Min(min, v.P); max = Vector3.Max(max, v.P); }
        return (min, max);
    }

    /// <summary>Adds another builder's vertices and faces.</summary>
    public void Append(MeshBuilder other)
    {
        int offset = _v.Count;
        _v.AddRange(other._v);
        _t.EnsureCapacity(_t.Count + other._t.Count);
        foreach (int i in other._t) _t.Add(i + offset);
        _sub.AddRange(other._sub);
    }

    /// <summary>Adds a finished mesh's geometry (all its sub-meshes, its colours where it has them).</summary>
    public void Append(Mesh mesh)
    {
        int offset = _v.Count;
        var v = mesh.VertexSpan; var n = mesh.NormalSpan; var uv = mesh.UvSpan; var c = mesh.ColorSpan;
        for (int i = 0; i < v.Length; i++)
            Vertex(v[i], n.Length == v.Length ? n[i] : Vector3.Zero, uv.Length == v.Length ? uv[i] : Vector2.Zero,
                c.Length == v.Length ? c[i] : null);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.SubMeshSpan(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                _t.Add(tris[t] + offset); _t.Add(tris[t + 1] + offset); _t.Add(tris[t + 2] + offset);
                _sub.Add(mesh.SubMeshCount > 1 ? s : -1);
            }
        }
        if (n.Length != v.Length) SmoothNormals();
    }

    /// <summary>
    /// The mesh: open colours become white (no colours at all when none was given), open sub-meshes 0; a sub-mesh
    /// per index up to the highest used.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        int n = _v.Count;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uv = new Vector2[n];
        var colors = new Color[n];
        bool coloured = false;
        for (int i = 0; i < n; i++)
        {
            var v = _v[i];
            (positions[i], normals[i], uv[i]) = (v.P, v.N, v.Uv);
            colors[i] = v.HasColor ? v.C : Color.White;
            coloured |= v.HasColor;
        }
        var m = new Mesh(name) { Vertices = positions };
        m.Normals = normals;
        m.Uv = uv;
        if (coloured) m.Colors = colors;
        int subs = _sub.Count == 0 ? 1 : Math.Max(0, _sub.Max()) + 1;
        if (subs == 1)
        {
            m.Triangles = _t.ToArray();
            return m;
        }
        var lists = new List<int>[subs];
        for (int s = 0; s < subs; s++) lists[s] = new List<int>();
        for (int t = 0; t < _sub.Count; t++)
        {
            var list = lists[Math.Max(0, _sub[t])];
            list.Add(_t[t * 3]); list.Add(_t[t * 3 + 1]); list.Add(_t[t * 3 + 2]);
        }
        for (int s = 0; s < subs; s++) m.SetTriangles(lists[s].ToArray(), s);
        return m;
    }
}
