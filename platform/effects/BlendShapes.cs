using System.Numerics;
using Platform.Core;

namespace Platform.Effects;

/// <summary>One named shape: an offset for every vertex of the base.</summary>
public sealed class BlendShape
{
    public string Name { get; set; } = "";
    public Vector3[] Deltas { get; set; } = Array.Empty<Vector3>();
}

/// <summary>
/// Named shapes of per-vertex offsets over a base vertex array, mixed by weight: weight 100 adds a shape's full
/// offsets, 0 none; other finite weights scale them (above 100 exaggerates, as dents that accumulate do).
/// The deformed vertices are recomputed on demand after a change. Works on plain vertex arrays; a mesh takes
/// <see cref="DeformedVertices"/> when <see cref="Version"/> has moved. All state is in settable properties, so
/// content files can give it and template copies get their own.
/// </summary>
public sealed class BlendShapes
{
    private Vector3[] _base = Array.Empty<Vector3>();
    private Vector3[] _deformed = Array.Empty<Vector3>();
    private readonly List<BlendShape> _shapes = new();
    private readonly List<float> _weights = new();
    private bool _dirty = true;

    public BlendShapes() { }

    public BlendShapes(Vector3[] baseVertices)
    {
        ArgumentNullException.ThrowIfNull(baseVertices);
        BaseVertices = baseVertices;
    }

    /// <summary>The undeformed vertices (a copy); shapes whose offsets do not match their count are left out when deforming.</summary>
    public Vector3[] BaseVertices
    {
        get => (Vector3[])_base.Clone();
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            foreach (var p in v)
                if (!p.IsFinite()) { EngineLog.Error("BlendShapes: base vertices with non-finite values ignored"); return; }
            _base = (Vector3[])v.Clone();
            _deformed = new Vector3[_base.Length];
            Changed();
        }
    }

    /// <summary>The shapes (copies); setting replaces them, keeping the weights of shapes by position.</summary>
    public BlendShape[] Shapes
    {
        get => _shapes.Select(s => new BlendShape { Name = s.Name, Deltas = (Vector3[])s.Deltas.Clone() }).ToArray();
        set
        {
            _shapes.Clear();
            foreach (var s in value ?? Array.Empty<BlendShape>())
                if (s is not null) _shapes.Add(new BlendShape { Name = s.Name ?? "", Deltas = (Vector3[])(s.Deltas ?? Array.Empty<Vector3>()).Clone() });
            while (_weights.Count < _shapes.Count) _weights.Add(0f);
            if (_weights.Count > _shapes.Count) _weights.RemoveRange(_shapes.Count, _weights.Count - _shapes.Count);
            Changed();
        }
    }

    /// <summary>Every shape's weight in shape order (a copy); setting takes as many as there are shapes.</summary>
    public float[] Weights
    {
        get => _weights.ToArray();
        set
        {
            var w = value ?? Array.Empty<float>();
            for (int i = 0; i < _weights.Count; i++)
                _weights[i] = i < w.Length && float.IsFinite(w[i]) ? w[i] : 0f;
            Changed();
        }
    }

    public int VertexCount => _base.Length;
    public int ShapeCount => _shapes.Count;

    /// <summary>Bumped on every change of the deformed vertices.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a shape; returns its index, or -1 with a logged error when the offsets do not fit or the name is taken.</summary>
    public int AddShape(string name, Vector3[] deltas)
    {
        if (string.IsNullOrEmpty(name) || GetShapeIndex(name) >= 0) { EngineLog.Error($"BlendShapes: shape name '{name}' is empty or taken"); return -1; }
        if (deltas is null || deltas.Length != _base.Length) { EngineLog.Error($"BlendShapes: shape '{name}' needs {_base.Length} offsets, not {deltas?.Length ?? 0}"); return -1; }
        foreach (var d in deltas)
            if (!d.IsFinite()) { EngineLog.Error($"BlendShapes: shape '{name}' has non-finite offsets"); return -1; }
        _shapes.Add(new BlendShape { Name = name, Deltas = (Vector3[])deltas.Clone() });
        _weights.Add(0f);
        Changed();
        return _shapes.Count - 1;
    }

    public string GetShapeName(int index) => _shapes[index].Name;

    public int GetShapeIndex(string name) => _shapes.FindIndex(s => s.Name == name);

    public float GetBlendShapeWeight(int index)
    {
        if ((uint)index >= (uint)_weights.Count) { EngineLog.Error($"BlendShapes: no shape {index} (there are {_weights.Count})"); return 0f; }
        return _weights[index];
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Count) { EngineLog.Error($"BlendShapes: no shape {index} (there are {_weights.Count}); ignored"); return; }
        if (!float.IsFinite(weight)) { EngineLog.Error($"BlendShapes: weight {weight} for shape '{_shapes[index].Name}' ignored"); return; }
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        Changed();
    }

    /// <summary>The base vertices plus every shape's offsets times its weight / 100.</summary>
    public ReadOnlySpan<Vector3> DeformedVertices
    {
        get
        {
            if (_dirty)
            {
                _base.CopyTo(_deformed, 0);
                for (int s = 0; s < _shapes.Count; s++)
                {
                    float w = _weights[s] / 100f;
                    var d = _shapes[s].Deltas;
                    if (w == 0f || d.Length != _deformed.Length) continue;
                    for (int i = 0; i < _deformed.Length; i++) _deformed[i] += d[i] * w;
                }
                _dirty = false;
            }
            return _deformed;
        }
    }

    private void Changed()
    {
        _dirty = true;
        Version++;
    }
}
