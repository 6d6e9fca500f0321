using System.Numerics;
using Platform.Core;

namespace Platform.Effects;

/// <summary>
/// Named shapes of per-vertex offsets over a base vertex array, mixed by weight: weight 100 adds a shape's full
/// offsets, 0 none; other finite weights scale them (above 100 exaggerates, as dents that accumulate do).
/// The deformed vertices are recomputed on demand after a weight changes. Works on plain vertex arrays; a mesh
/// takes <see cref="DeformedVertices"/> when <see cref="Version"/> has moved.
/// </summary>
public sealed class BlendShapes
{
    private readonly Vector3[] _base;
    private readonly Vector3[] _deformed;
    private readonly List<(string name, Vector3[] deltas)> _shapes = new();
    private readonly List<float> _weights = new();
    private bool _dirty = true;

    public BlendShapes(Vector3[] baseVertices)
    {
        ArgumentNullException.ThrowIfNull(baseVertices);
        _base = (Vector3[])baseVertices.Clone();
        _deformed = new Vector3[_base.Length];
    }

    public int VertexCount => _base.Length;
    public int ShapeCount => _shapes.Count;
    public ReadOnlySpan<Vector3> BaseVertices => _base;

    /// <summary>Bumped on every change of the deformed vertices.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a shape; returns its index, or -1 with a logged error when the offsets do not fit or the name is taken.</summary>
    public int AddShape(string name, Vector3[] deltas)
    {
        if (string.IsNullOrEmpty(name) || GetShapeIndex(name) >= 0) { EngineLog.Error($"BlendShapes: shape name '{name}' is empty or taken"); return -1; }
        if (deltas is null || deltas.Length != _base.Length) { EngineLog.Error($"BlendShapes: shape '{name}' needs {_base.Length} offsets, not {deltas?.Length ?? 0}"); return -1; }
        foreach (var d in deltas)
            if (!d.IsFinite()) { EngineLog.Error($"BlendShapes: shape '{name}' has non-finite offsets"); return -1; }
        _shapes.Add((name, (Vector3[])deltas.Clone()));
        _weights.Add(0f);
        return _shapes.Count - 1;
    }

    public string GetShapeName(int index) => _shapes[index].name;

    public int GetShapeIndex(string name) => _shapes.FindIndex(s => s.name == name);

    public float GetBlendShapeWeight(int index)
    {
        if ((uint)index >= (uint)_weights.Count) { EngineLog.Error($"BlendShapes: no shape {index} (there are {_weights.Count})"); return 0f; }
        return _weights[index];
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Count) { EngineLog.Error($"BlendShapes: no shape {index} (there are {_weights.Count}); ignored"); return; }
        if (!float.IsFinite(weight)) { EngineLog.Error($"BlendShapes: weight {weight} for shape '{_shapes[index].name}' ignored"); return; }
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _dirty = true;
        Version++;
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
                    if (w == 0f) continue;
                    var d = _shapes[s].deltas;
                    for (int i = 0; i < _deformed.Length; i++) _deformed[i] += d[i] * w;
                }
                _dirty = false;
            }
            return _deformed;
        }
    }
}
