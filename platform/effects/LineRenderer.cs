using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A line through a list of points, drawn as a camera-facing ribbon whose width and colour run from the start
/// to the end (width from <see cref="WidthCurve"/> over 0..1 when set, else from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/>). Points are in world space, or in the object's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly EffectGeometry _geometry = new();
    private Vector3[] _stripVertices = Array.Empty<Vector3>();
    private Color[] _stripColors = Array.Empty<Color>();

    public LineRenderer() => SharedMaterial = EffectGeometry.DefaultMaterial;

    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    private float _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;
    private Vector3[] _world = Array.Empty<Vector3>();
    private float[] _along = Array.Empty<float>(), _widths = Array.Empty<float>();
    private Color[] _colors = Array.Empty<Color>();

    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public AnimationCurve? WidthCurve { get; set; }
    public float StartWidth { get => _startWidth; set { if (Width(value, nameof(StartWidth))) _startWidth = value; } }
    public float EndWidth { get => _endWidth; set { if (Width(value, nameof(EndWidth))) _endWidth = value; } }
    public float WidthMultiplier { get => _widthMultiplier; set { if (Width(value, nameof(WidthMultiplier))) _widthMultiplier = value; } }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) { EngineLog.Error($"LineRenderer '{SceneObject.Path}': position count {value} ignored"); return; }
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) { EngineLog.Error($"LineRenderer '{SceneObject.Path}': no point {index} (the line has {_count}); ignored"); return; }
        if (!position.IsFinite()) { EngineLog.Error($"LineRenderer '{SceneObject.Path}': non-finite point {index} ignored"); return; }
        _positions[index] = position;
    }

    /// <summary>Replaces all points (the count becomes the span's length); non-finite points are refused as a whole.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        foreach (var p in positions)
            if (!p.IsFinite()) { EngineLog.Error($"LineRenderer '{SceneObject.Path}': points with non-finite values ignored"); return; }
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>The points as an array (a copy); setting replaces them all. What content files and copies use.</summary>
    public Vector3[] Points
    {
        get => Positions.ToArray();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    /// <summary>Width at a fraction (0..1) of the way along the line.</summary>
    public float WidthAt(float t) =>
        (WidthCurve is not null ? WidthCurve.Evaluate(t) : Mathf.Lerp(_startWidth, _endWidth, t)) * _widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>
    /// Drops points that lie within <paramref name="tolerance"/> of the line through their neighbours
    /// (Ramer-Douglas-Peucker); the first and last points stay.
    /// </summary>
    public void Simplify(float tolerance)
    {
        if (!float.IsFinite(tolerance) || tolerance < 0f) { EngineLog.Error($"LineRenderer '{SceneObject.Path}': simplify tolerance {tolerance} ignored"); return; }
        if (_count < 3) return;
        var keep = new bool[_count];
        keep[0] = keep[_count - 1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, _count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            float worst = -1f;
            int index = -1;
            for (int i = a + 1; i < b; i++)
            {
                float d = DistanceToSegment(_positions[i], _positions[a], _positions[b]);
                if (d > worst) { worst = d; index = i; }
            }
            if (index >= 0 && worst > tolerance)
            {
                keep[index] = true;
                stack.Push((a, index));
                stack.Push((index, b));
            }
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (keep[i]) _positions[w++] = _positions[i];
        _count = w;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1E-12f) return Vector3.Distance(p, a);
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>
    /// The ribbon seen from <paramref name="viewPosition"/>: vertices 2i and 2i + 1 around point i (world space),
    /// their colours, width and colour by the fraction of the line's length. A loop repeats the first point at the
    /// end. Returns the number of points written.
    /// </summary>
    public int WriteStrip(Vector3 viewPosition, Span<Vector3> vertices, Span<Color> colors)
    {
        int n = _count + (Loop && _count > 2 ? 1 : 0);
        if (_world.Length < n) { _world = new Vector3[n]; _along = new float[n]; _widths = new float[n]; _colors = new Color[n]; }
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            _world[i] = WorldPosition(i % _count);
            if (i > 0) total += Vector3.Distance(_world[i - 1], _world[i]);
            _along[i] = total;
        }
        for (int i = 0; i < n; i++)
        {
            float t = total > 0f ? _along[i] / total : (n > 1 ? i / (float)(n - 1) : 0f);
            _widths[i] = WidthAt(t);
            _colors[i] = ColorAt(t);
        }
        return StripGeometry.Write(_world.AsSpan(0, n), _widths, _colors, viewPosition, vertices, colors);
    }

    private bool Width(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        EngineLog.Error($"LineRenderer '{(IsAttached ? SceneObject.Path : "?")}': {what} {v} ignored");
        return false;
    }

    public override Bounds Bounds
    {
        get
        {
            var pts = new Vector3[_count];
            for (int i = 0; i < _count; i++) pts[i] = WorldPosition(i);
            float w = MathF.Max(_startWidth, _endWidth) * _widthMultiplier;
            if (WidthCurve is not null) w = MathF.Max(w, MathF.Max(WidthCurve.Evaluate(0f), WidthCurve.Evaluate(1f)) * _widthMultiplier);
            return EffectGeometry.BoundsOf(pts, w * 0.5f, Transform.Position);
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    /// <summary>Nothing to draw (while it draws, its picture counts as changing: it faces the camera and moves).</summary>
    internal override bool DrawsNothing => _count < 2;

    protected internal override void Draw(RenderContext context)
    {
        if (_count < 2) return;
        int n = _count + 1;
        if (_stripVertices.Length < 2 * n) { _stripVertices = new Vector3[2 * n]; _stripColors = new Color[2 * n]; }
        int points = WriteStrip(context.CameraPosition, _stripVertices, _stripColors);
        _geometry.SetStrip(_stripVertices, _stripColors, points);
        context.DrawMesh(_geometry.Mesh, SharedMaterial ?? EffectGeometry.DefaultMaterial, Matrix4x4.Identity);
    }
}
