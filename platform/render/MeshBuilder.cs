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
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color?> _c = new();
    private readonly List<int> _t = new();
    private readonly List<int> _sub = new(); // one per triangle

    public int Count => _v.Count;
    public int TriangleCount => _sub.Count;
    public Vector3 Position(int i) => _v[i];
    public Vector3 Normal(int i) => _n[i];

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(color);
        return _v.Count - 1;
    }

    /// <summary>A face turned to look along <paramref name="outward"/>; faces of no area are left out.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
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
        for (int i = 0; i < _v.Count; i++)
        {
            _v[i] = Vector3.Transform(_v[i], m);
            _n[i] = Vector3.TransformNormal(_n[i], normalMatrix).Normalized();
        }
        if (m.GetDeterminant() < 0f)
            for (int t = 0; t < _t.Count; t += 3) (_t[t + 1], _t[t + 2]) = (_t[t + 2], _t[t + 1]);
    }

    /// <summary>Gives the open colours and sub-meshes these values.</summary>
    public void Fill(Color? color, int? subMesh)
    {
        if (color is { } c)
            for (int i = 0; i < _c.Count; i++) _c[i] ??= c;
        if (subMesh is int s)
            for (int i = 0; i < _sub.Count; i++) if (_sub[i] < 0) _sub[i] = s;
    }

    /// <summary>Every face gets vertices of its own with the face's normal (a faceted look).</summary>
    public void Facet()
    {
        var v = _v.ToArray(); var uv = _uv.ToArray(); var c = _c.ToArray(); var t = _t.ToArray();
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear();
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized();
            for (int k = 0; k < 3; k++)
            {
                _t.Add(_v.Count);
                Vertex(v[t[i + k]], n, uv[t[i + k]], c[t[i + k]]);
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
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            foreach (int i in stackalloc[] { a, b, c })
                sums[_v[i]] = sums.GetValueOrDefault(_v[i]) + face;
        }
        for (int i = 0; i < _v.Count; i++)
            if (sums.TryGetValue(_v[i], out var s)) _n[i] = s.Normalized();
    }

    /// <summary>Moves vertices; those at one point move together, so the surface stays closed.</summary>
    public void Displace(Func<Vector3, Vector3> offsetAt)
    {
        var moved = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < _v.Count; i++)
        {
            if (!moved.TryGetValue(_v[i], out var to)) moved[_v[i]] = to = _v[i] + offsetAt(_v[i]);
            _v[i] = to;
        }
    }

    public (Vector3 min, Vector3 max) Extent()
    {
        if (_v.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _v[0], max = _v[0];
        foreach (var p in _v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Adds another builder's vertices and faces.</summary>
    public void Append(MeshBuilder other)
    {
        int offset = _v.Count;
        _v.AddRange(other._v); _n.AddRange(other._n); _uv.AddRange(other._uv); _c.AddRange(other._c);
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
        var m = new Mesh(name) { Vertices = _v.ToArray() };
        m.Normals = _n.ToArray();
        m.Uv = _uv.ToArray();
        if (_c.Any(c => c is not null)) m.Colors = _c.Select(c => c ?? Color.White).ToArray();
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
