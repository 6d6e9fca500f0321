using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A ribbon left behind a moving object: while <see cref="Emitting"/>, a point is added whenever the object has
/// moved <see cref="MinVertexDistance"/> from the last one, and each point ages out after <see cref="Time"/>
/// seconds of game time. Width and colour run from the newest point (start) to the oldest (end). Points are
/// sampled after the late updates of the frame's other components have moved the object.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly EffectGeometry _geometry = new();
    private Vector3[] _stripVertices = Array.Empty<Vector3>();
    private Color[] _stripColors = Array.Empty<Color>();

    public TrailRenderer() => SharedMaterial = EffectGeometry.DefaultMaterial;

    private struct Point { public Vector3 Position; public float Born; }

    private Point[] _points = new Point[32];
    private int _head, _count; // ring: oldest at _head
    private Vector3[] _world = Array.Empty<Vector3>();
    private float[] _widths = Array.Empty<float>();
    private Color[] _colors = Array.Empty<Color>();
    private float _time = 5f, _minDistance = 0.1f, _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get => _time; set { if (Check(value, nameof(Time))) _time = value; } }
    public float MinVertexDistance { get => _minDistance; set { if (Check(value, nameof(MinVertexDistance))) _minDistance = value; } }
    public bool Emitting { get; set; } = true;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public AnimationCurve? WidthCurve { get; set; }
    public float StartWidth { get => _startWidth; set { if (Check(value, nameof(StartWidth))) _startWidth = value; } }
    public float EndWidth { get => _endWidth; set { if (Check(value, nameof(EndWidth))) _endWidth = value; } }
    public float WidthMultiplier { get => _widthMultiplier; set { if (Check(value, nameof(WidthMultiplier))) _widthMultiplier = value; } }

    /// <summary>Number of points (oldest first).</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");
        return _points[(_head + index) % _points.Length].Position;
    }

    /// <summary>Seconds since point <paramref name="index"/> was laid.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");
        return Platform.Core.Time.Elapsed - _points[(_head + index) % _points.Length].Born;
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Width at a fraction of the trail from its newest point (0) to its oldest (1).</summary>
    public float WidthAt(float t) =>
        (WidthCurve is not null ? WidthCurve.Evaluate(t) : Mathf.Lerp(_startWidth, _endWidth, t)) * _widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected internal override void OnEnable() => Runtime.GetOrAddModule<TrailModule>().Add(this);
    protected internal override void OnDisable() => Runtime.GetModule<TrailModule>()?.Remove(this);

    internal void Sample()
    {
        float now = Platform.Core.Time.Elapsed;
        while (_count > 0 && now - _points[_head].Born >= _time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length].Position;
            if (Vector3.Distance(last, pos) < _minDistance) return;
        }
        if (_count == _points.Length) Grow();
        _points[(_head + _count) % _points.Length] = new Point { Position = pos, Born = now };
        _count++;
    }

    private void Grow()
    {
        var bigger = new Point[_points.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _points[(_head + i) % _points.Length];
        _points = bigger;
        _head = 0;
    }

    /// <summary>
    /// The ribbon seen from <paramref name="viewPosition"/>, oldest point first: vertices 2i and 2i + 1 around
    /// point i, with width and colour by the point's age over <see cref="Time"/>. Returns the number of points written.
    /// </summary>
    public int WriteStrip(Vector3 viewPosition, Span<Vector3> vertices, Span<Color> colors)
    {
        if (_world.Length < _count) { _world = new Vector3[_points.Length]; _widths = new float[_points.Length]; _colors = new Color[_points.Length]; }
        for (int i = 0; i < _count; i++)
        {
            _world[i] = GetPosition(i);
            float age = _time > 0f ? Mathf.Clamp01(GetAge(i) / _time) : 1f;
            _widths[i] = WidthAt(age);
            _colors[i] = ColorAt(age);
        }
        return StripGeometry.Write(_world.AsSpan(0, _count), _widths, _colors, viewPosition, vertices, colors);
    }

    private bool Check(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        EngineLog.Error($"TrailRenderer '{(IsAttached ? SceneObject.Path : "?")}': {what} {v} ignored");
        return false;
    }

    public override Bounds Bounds
    {
        get
        {
            var pts = new Vector3[_count];
            for (int i = 0; i < _count; i++) pts[i] = GetPosition(i);
            return EffectGeometry.BoundsOf(pts, MathF.Max(_startWidth, _endWidth) * _widthMultiplier * 0.5f, Transform.Position);
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    /// <summary>Nothing to draw (while it draws, its picture counts as changing: it faces the camera and moves).</summary>
    internal override bool DrawsNothing => _count < 2;

    protected internal override void Draw(RenderContext context)
    {
        if (_count < 2) return;
        if (_stripVertices.Length < 2 * _count) { _stripVertices = new Vector3[2 * _points.Length]; _stripColors = new Color[2 * _points.Length]; }
        int points = WriteStrip(context.CameraPosition, _stripVertices, _stripColors);
        _geometry.SetStrip(_stripVertices, _stripColors, points);
        context.DrawMesh(_geometry.Mesh, SharedMaterial ?? EffectGeometry.DefaultMaterial, Matrix4x4.Identity);
    }
}
