using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, colours and texture coordinates, and one or more
/// index lists (sub-meshes, one material each). Front faces wind clockwise seen from the front, as the world is
/// left-handed; a face's normal is cross(b - a, c - a). Getters return copies; assign an array to change it.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; the drawing side re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>GPU copy, owned by the drawing side.</summary>
    internal object? Gpu { get; set; }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _subMeshes.Count;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            foreach (var p in v)
                if (!p.IsFinite()) { Error("vertices with a non-finite position ignored"); return; }
            _vertices = CopyInto(_vertices, v);
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { if (CheckLength(value?.Length ?? 0, "normals")) { _normals = CopyInto(_normals, value); Changed(); } }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { if (CheckLength(value?.Length ?? 0, "colours")) { _colors = CopyInto(_colors, value); Changed(); } }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { if (CheckLength(value?.Length ?? 0, "texture coordinates")) { _uv = CopyInto(_uv, value); Changed(); } }
    }

    /// <summary>All sub-meshes' indices one after the other; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            if (!CheckTriangles(value, out var copy)) return;
            _subMeshes.Clear();
            _subMeshes.Add(copy);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? (int[])_subMeshes[subMesh].Clone() : Array.Empty<int>();

    /// <summary>Sets the indices of one sub-mesh, adding empty sub-meshes up to it when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0 || subMesh > 255) { Error($"sub-mesh {subMesh} ignored; sub-meshes are 0 to 255"); return; }
        if (!CheckTriangles(triangles, out var copy)) return;
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = copy;
        Changed();
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        _normals = n;
        Changed();
    }

    /// <summary>A deep copy with its own name.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _bounds = _bounds,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    // ---- read without copies (drawing, bounds) ----
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<int> SubMeshSpan(int i) => _subMeshes[i];

    private void Changed() => Version++;

    /// <summary>
    /// The given values as the mesh's own array: copied into the one it holds when the length is the same, so a
    /// mesh rebuilt every frame allocates nothing (its arrays never leave it: getters copy, drawing reads spans).
    /// </summary>
    private static T[] CopyInto<T>(T[] held, T[]? given)
    {
        if (given is null || given.Length == 0) return Array.Empty<T>();
        if (held.Length != given.Length) return (T[])given.Clone();
        given.AsSpan().CopyTo(held);
        return held;
    }

    private bool CheckLength(int length, string what)
    {
        if (length == 0 || length == _vertices.Length) return true;
        Error($"{length} {what} ignored; the mesh has {_vertices.Length} vertices");
        return false;
    }

    private bool CheckTriangles(int[]? triangles, out int[] copy)
    {
        copy = triangles is null ? Array.Empty<int>() : (int[])triangles.Clone();
        if (copy.Length % 3 != 0) { Error($"{copy.Length} triangle indices ignored; the count must be a multiple of 3"); return false; }
        foreach (int i in copy)
            if (i < 0 || i >= _vertices.Length) { Error($"triangle index {i} ignored; the mesh has {_vertices.Length} vertices"); return false; }
        return true;
    }

    private void Error(string message) => EngineLog.Error($"Mesh '{Name}': {message}");

    public override string ToString() => Name;
}
