using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Weighted shapes over the mesh of its object's <see cref="MeshFilter"/>: each shape pushes the vertices near its
/// centre by up to its push (weight 100 is the full push; larger weights push further, the push falling off smoothly
/// to nothing at its radius, uneven by a crumple of up to <see cref="BlendShape.crumple"/> of it, alike for vertices
/// at one place so the surface stays closed). The shapes are worked out from the mesh once, the first time a weight
/// is set, on the object's own copy of the mesh; setting a weight rewrites only the vertices its shape moves (the
/// storage and the GPU copy are updated in place) and the normals.
/// </summary>
public sealed class BlendShapeMesh : Component
{
    /// <summary>
    /// One shape: a centre in the mesh's space, its reach (a ball of <see cref="radius"/>, or an ellipsoid of the
    /// half-axes <see cref="extent"/> when that is set), and the push at its centre at weight 100.
    /// </summary>
    public sealed class BlendShape
    {
        public Vector3 center;
        public float radius = 1f;
        public Vector3 extent;
        public Vector3 push;
        public float crumple = 0.4f;
    }

    private BlendShape[] _shapes = Array.Empty<BlendShape>();
    private float[] _weights = Array.Empty<float>();
    private Mesh? _mesh;
    private Vector3[] _rest = Array.Empty<Vector3>(), _work = Array.Empty<Vector3>();
    private (int[] index, Vector3[] delta)[] _moves = Array.Empty<(int[], Vector3[])>();

    public BlendShape[] Shapes
    {
        get => _shapes;
        set
        {
            _shapes = value ?? Array.Empty<BlendShape>();
            _weights = new float[_shapes.Length];
            _mesh = null;
        }
    }

    [NotContent] public int BlendShapeCount => _shapes.Length;

    /// <summary>The mesh the weights shape (this object's own copy), once a weight has been set.</summary>
    [NotContent] public Mesh? ShapedMesh => _mesh;

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length)
        {
            EngineLog.Error($"BlendShapeMesh '{SceneObject.Name}': no blend shape {index} (it has {_weights.Length})");
            return;
        }
        if (!float.IsFinite(weight) || weight == _weights[index]) return;
        if (_mesh is null && !Prepare()) { _weights[index] = weight; return; }
        _weights[index] = weight;
        var (idx, _) = _moves[index];
        if (idx.Length == 0) return;

        // every vertex this shape moves is rebuilt from its rest place and every shape's push
        int from = idx[0], to = idx[^1];
        for (int i = from; i <= to; i++) _work[i] = _rest[i];
        for (int s = 0; s < _moves.Length; s++)
        {
            float w = _weights[s] * 0.01f;
            if (w == 0f) continue;
            var (si, sd) = _moves[s];
            for (int k = 0; k < si.Length; k++)
                if (si[k] >= from && si[k] <= to) _work[si[k]] += sd[k] * w;
        }
        _mesh!.SetVertices(from, _work.AsSpan(from, to - from + 1));
        _mesh.RecalculateNormals();
    }

    private bool Prepare()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter?.SharedMesh is null) return false;
        _mesh = filter.Mesh;
        _rest = _mesh.Vertices;
        _work = (Vector3[])_rest.Clone();
        _moves = new (int[], Vector3[])[_shapes.Length];
        var index = new List<int>();
        var delta = new List<Vector3>();
        for (int s = 0; s < _shapes.Length; s++)
        {
            var shape = _shapes[s];
            index.Clear();
            delta.Clear();
            var reach = shape.extent == Vector3.Zero ? new Vector3(shape.radius) : shape.extent;
            reach = Vector3.Max(reach, new Vector3(1e-4f));
            for (int i = 0; i < _rest.Length; i++)
            {
                float t = 1f - ((_rest[i] - shape.center) / reach).Length();
                if (t <= 0f) continue;
                float fall = t * t * (3f - 2f * t);
                index.Add(i);
                delta.Add(shape.push * fall * (1f - shape.crumple * Crumple(_rest[i], s)));
            }
            _moves[s] = (index.ToArray(), delta.ToArray());
        }
        return true;
    }

    // 0..1 from the place alone, so vertices at one corner move alike
    private static float Crumple(Vector3 p, int shape)
    {
        uint h = (uint)MathF.Round(p.X * 40f) * 73856093u ^ (uint)MathF.Round(p.Y * 40f) * 19349663u
            ^ (uint)MathF.Round(p.Z * 40f) * 83492791u ^ (uint)shape * 2654435761u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
