using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, colours and texture coordinates, and one or more
/// index lists (sub-meshes, one material each). Front faces wind clockwise seen from the front, as the world is
/// left-handed; a face's normal is cross(b - a, c - a). Getters return copies; assign an array (or a span through the
/// <c>Set</c> methods) to change it. A mesh rebuilt every frame keeps the storage it grew to, so rebuilding it
/// allocates nothing once it has held its largest shape.
/// </summary>
public sealed class Mesh
{
    private Channel<Vector3> _vertices, _normals;
    private Channel<Color> _colors;
    private Channel<Vector2> _uv;
    private readonly List<Channel<int>> _subMeshes = new() { default };
    private Bounds _bounds;

    // what changed since the drawing side last took the changes: a vertex range whose values changed, or the layout
    // (counts, channels present, indices) when that changed too
    private int _changedFrom = int.MaxValue, _changedTo;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; the drawing side re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the counts, the channels present or the indices change, not when only values do.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>GPU copy, owned by the drawing side.</summary>
    internal object? Gpu { get; set; }

    public int VertexCount => _vertices.Count;
    public int SubMeshCount => _subMeshes.Count;

    public Vector3[] Vertices
    {
        get => _vertices.Span.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => _normals.Span.ToArray();
        set => SetNormals(value);
    }

    public Color[] Colors
    {
        get => _colors.Span.ToArray();
        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        get => _uv.Span.ToArray();
        set => SetUv(value);
    }

    /// <summary>All sub-meshes' indices one after the other; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Count;
            var all = new int[n];
            n = 0;
            foreach (var s in _subMeshes) { s.Span.CopyTo(all.AsSpan(n)); n += s.Count; }
            return all;
        }
        set
        {
            if (!CheckTriangles(value)) return;
            var first = _subMeshes[0];
            first.Set(value);
            _subMeshes.Clear();
            _subMeshes.Add(first);
            LayoutChanged();
        }
    }

    /// <summary>Sets the positions (their values copied), and the bounds around them.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        foreach (var p in vertices)
            if (!p.IsFinite()) { Error("vertices with a non-finite position ignored"); return; }
        bool sameCount = vertices.Length == _vertices.Count;
        _vertices.Set(vertices);
        RecalculateBounds();
        if (sameCount) ValuesChanged(0, vertices.Length); else LayoutChanged();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (CheckLength(normals.Length, "normals")) Store(ref _normals, normals);
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (CheckLength(colors.Length, "colours")) Store(ref _colors, colors);
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (CheckLength(uv.Length, "texture coordinates")) Store(ref _uv, uv);
    }

    /// <summary>
    /// Overwrites the positions from <paramref name="start"/> on, the count staying as it is; the bounds grow to take
    /// them in (they never shrink here: <see cref="RecalculateBounds"/> fits them again). Only the changed range goes to
    /// the GPU copy.
    /// </summary>
    public void SetVertices(int start, ReadOnlySpan<Vector3> vertices)
    {
        if (!CheckRange(start, vertices.Length, _vertices.Count, "vertices")) return;
        foreach (var p in vertices)
            if (!p.IsFinite()) { Error("vertices with a non-finite position ignored"); return; }
        vertices.CopyTo(_vertices.Items.AsSpan(start));
        if (vertices.Length == 0) return;
        var b = BoundsOf(vertices);
        _bounds = _vertices.Count == vertices.Length ? b : Bounds.FromMinMax(Vector3.Min(_bounds.Min, b.Min), Vector3.Max(_bounds.Max, b.Max));
        ValuesChanged(start, start + vertices.Length);
    }

    /// <summary>Overwrites the colours from <paramref name="start"/> on (the mesh has colours for every vertex).</summary>
    public void SetColors(int start, ReadOnlySpan<Color> colors)
    {
        if (!CheckRange(start, colors.Length, _colors.Count, "colours")) return;
        colors.CopyTo(_colors.Items.AsSpan(start));
        if (colors.Length > 0) ValuesChanged(start, start + colors.Length);
    }

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? _subMeshes[subMesh].Span.ToArray() : Array.Empty<int>();

    /// <summary>Sets the indices of one sub-mesh, adding empty sub-meshes up to it when needed.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if (subMesh < 0 || subMesh > 255) { Error($"sub-mesh {subMesh} ignored; sub-meshes are 0 to 255"); return; }
        if (!CheckTriangles(triangles)) return;
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(default);
        var s = _subMeshes[subMesh];
        s.Set(triangles);
        _subMeshes[subMesh] = s;
        LayoutChanged();
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Empties the mesh; it keeps its storage for the next shape.</summary>
    public void Clear()
    {
        _vertices.Count = _normals.Count = _colors.Count = _uv.Count = 0;
        var first = _subMeshes[0];
        first.Count = 0;
        _subMeshes.Clear();
        _subMeshes.Add(first);
        _bounds = default;
        LayoutChanged();
    }

    public void RecalculateBounds()
    {
        _bounds = _vertices.Count == 0 ? default : BoundsOf(_vertices.Span);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        bool had = _normals.Count == _vertices.Count;
        _normals.Resize(_vertices.Count);
        var n = _normals.Items.AsSpan(0, _normals.Count);
        n.Clear();
        var v = _vertices.Span;
        foreach (var sub in _subMeshes)
        {
            var tris = sub.Span;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        if (had) ValuesChanged(0, n.Length); else LayoutChanged();
    }

    /// <summary>A deep copy with its own name.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name) { _bounds = _bounds };
        m._vertices.Set(_vertices.Span);
        m._normals.Set(_normals.Span);
        m._colors.Set(_colors.Span);
        m._uv.Set(_uv.Span);
        m._subMeshes.Clear();
        foreach (var s in _subMeshes)
        {
            var copy = default(Channel<int>);
            copy.Set(s.Span);
            m._subMeshes.Add(copy);
        }
        return m;
    }

    // ---- read without copies (drawing, bounds) ----
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices.Span;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals.Span;
    internal ReadOnlySpan<Color> ColorSpan => _colors.Span;
    internal ReadOnlySpan<Vector2> UvSpan => _uv.Span;
    internal ReadOnlySpan<int> SubMeshSpan(int i) => _subMeshes[i].Span;

    /// <summary>
    /// For the drawing side: the vertex range [from, to) whose values changed since it last asked (empty when none
    /// did), the layout having stayed as it was since <see cref="LayoutVersion"/>; the record starts afresh.
    /// </summary>
    internal (int from, int to) TakeChangedRange()
    {
        var range = _changedFrom < _changedTo ? (_changedFrom, _changedTo) : (0, 0);
        _changedFrom = int.MaxValue;
        _changedTo = 0;
        return range;
    }

    private void Store<T>(ref Channel<T> channel, ReadOnlySpan<T> values)
    {
        bool sameCount = values.Length == channel.Count;
        channel.Set(values);
        if (sameCount) ValuesChanged(0, values.Length); else LayoutChanged();
    }

    private void ValuesChanged(int from, int to)
    {
        _changedFrom = Math.Min(_changedFrom, from);
        _changedTo = Math.Max(_changedTo, to);
        Version++;
    }

    private void LayoutChanged()
    {
        LayoutVersion++;
        Version++;
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var v in points)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    private bool CheckLength(int length, string what)
    {
        if (length == 0 || length == _vertices.Count) return true;
        Error($"{length} {what} ignored; the mesh has {_vertices.Count} vertices");
        return false;
    }

    private bool CheckRange(int start, int length, int count, string what)
    {
        if (start >= 0 && start + length <= count) return true;
        Error($"{length} {what} from {start} ignored; the mesh has {count} of them");
        return false;
    }

    private bool CheckTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) { Error($"{triangles.Length} triangle indices ignored; the count must be a multiple of 3"); return false; }
        int count = _vertices.Count;
        foreach (int i in triangles)
            if ((uint)i >= (uint)count) { Error($"triangle index {i} ignored; the mesh has {count} vertices"); return false; }
        return true;
    }

    private void Error(string message) => EngineLog.Error($"Mesh '{Name}': {message}");

    public override string ToString() => Name;

    /// <summary>One channel's values: the first <see cref="Count"/> of storage that only grows.</summary>
    private struct Channel<T>
    {
        public T[] Items;
        public int Count;

        public readonly ReadOnlySpan<T> Span => Items is null ? ReadOnlySpan<T>.Empty : Items.AsSpan(0, Count);

        public void Set(ReadOnlySpan<T> values)
        {
            Resize(values.Length);
            values.CopyTo(Items);
        }

        /// <summary>Makes the count <paramref name="count"/>; storage grows when it must (to twice its size when it
        /// held values before, as shapes rebuilt every frame vary in size), never shrinks.</summary>
        public void Resize(int count)
        {
            Items ??= Array.Empty<T>();
            if (Items.Length < count) Items = new T[Items.Length == 0 ? count : Math.Max(count, Items.Length * 2)];
            Count = count;
        }
    }
}
