/*
 * Turns a list of waypoints into a curve that is queried by progress, for positions, directions
 * and nearest points. The list constructor stores the padded points, lets UniformSpline walk the
 * raw curve of Hermite, then measures length and delta. From then on GetPoint reads the resampled
 * curve, and the direction and search methods build on it; Hermite and GetNonUniformPoint read the
 * raw curve, whose speed varies with the spacing of the points. Every GetPoint call overwrites
 * movement, so that field describes just the last query. With fewer than two points the spline
 * stays empty and GetPoint returns zero.
 */
using System.Numerics;
using Platform.Core;

namespace Game.Level.Paths;

/// <summary>
/// A uniform Catmull-Rom curve through a path's points (the ends doubled), with an arc-length resampling so that
/// progress 0..1 is proportional to distance; beyond both ends the curve continues along its end tangents.
/// A spline is not safe to query from two threads at once.
/// </summary>
[Serializable]
public sealed class HermitSpline
{
    public List<Vector3> points = new();
    public float length;
    public float precision = 1000f;
    public float minY = -20f;
    public float maxXDeviation;
    public UniformSpline? uniformSpline;
    /// <summary>Progress per world unit; 0 for a path without length.</summary>
    public float delta;
    /// <summary>
    /// The offset GetPoint added beyond an end; zero while the progress lies within 0..1.
    /// </summary>
    [NonSerialized] public Vector3 movement;

    public HermitSpline() { }

    /// <summary>
    /// Two points are padded in the caller's own list, which then holds three. The points must be
    /// in place before UniformSpline is built, because its constructor already reads the raw curve
    /// through this object.
    /// </summary>
    public HermitSpline(List<Vector3> list, float precision)
    {
        if (list.Count < 2) return;
        if (list.Count == 2) list.Add(list[1]);
        SetSplineParameters(list);
        this.precision = precision;
        points = new List<Vector3>(list.Count + 2) { list[0] };
        points.AddRange(list);
        points.Add(list[^1]);
        uniformSpline = new UniformSpline(this, precision);
        length = GetLength(1f / precision);
        // a path whose points all coincide has no length: it stays put instead of dividing by zero
        delta = length > 0f ? 1f / length : 0f;
    }

    /// <summary>
    /// minY can only sink from its present value: at -20, a lowest point of -5 leaves it and one of
    /// -35 lowers it. maxXDeviation starts afresh and takes the largest sideways distance from the
    /// first point.
    /// </summary>
    public void SetSplineParameters(List<Vector3> list)
    {
        foreach (var p in list) minY = MathF.Min(minY, p.Y);
        if (list.Count == 0) return;
        maxXDeviation = float.MinValue;
        foreach (var p in list) maxXDeviation = MathF.Max(maxXDeviation, MathF.Abs(p.X - list[0].X));
    }

    public int ControlPointCount => points.Count;
    public Vector3 FirstPoint => points[0];
    public Vector3 LastPoint => points[^1];
    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>
    /// Wraps round at both ends: of six points, -1 gives the last and 6 the first. An empty list
    /// throws on the modulo.
    /// </summary>
    public Vector3 GetPointByIndex(int i)
    {
        int n = points.Count;
        i %= n;
        if (i < 0) i += n;
        return points[i];
    }

    public Vector3 GetNonUniformPoint(float t)
    {
        if (points.Count <= 3)
        {
            EngineLog.Error("not enough points");
            return Vector3.Zero;
        }
        return Hermite(t);
    }

    public Vector3 Hermite(float t)
    {
        int n = points.Count;
        float s = (n - 3) * t;
        // Six stored points make three sections, so t = 0.5 gives s = 1.5, i = 1, u = 0.5. The cap
        // makes t = 1 the end of the last section (i = 2, u = 1) instead of a fourth one; above 1,
        // u outgrows 1 and the last cubic runs on, which UniformSpline uses.
        int i = Math.Min((int)MathF.Floor(s), n - 4);
        float u = s - i;
        return Interpolate(GetPointByIndex(i), GetPointByIndex(i + 1), GetPointByIndex(i + 2), GetPointByIndex(i + 3), u);
    }

    /// <summary>The uniform Catmull-Rom formula (tension 0.5) between b and c.</summary>
    public static Vector3 Interpolate(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u) =>
        0.5f * (2f * b + (c - a) * u + (2f * a - 5f * b + 4f * c - d) * (u * u) + (-a + 3f * b - 3f * c + d) * (u * u * u));

    /// <summary>
    /// Passes through y1 at mu = 0 and y2 at mu = 1; 0, 1, 2, 3 at mu = 0.5 give 1.5.
    /// </summary>
    public static float CubicInterpolate(float y0, float y1, float y2, float y3, float mu)
    {
        float a0 = y3 - y2 - y0 + y1;
        float a1 = y0 - y1 - a0;
        float a2 = y2 - y0;
        float a3 = y1;
        return a0 * mu * mu * mu + a1 * mu * mu + a2 * mu + a3;
    }

    /// <summary>The chord sum of the raw curve from 0 while below 1.</summary>
    public float GetLength(float step) => Chords(0f, 1f, step, inclusive: false);

    public float GetLength(float start, float end, float step) => start > end ? 0f : Chords(start, end, step, inclusive: true);

    /// <summary>
    /// From 0 to 1 in steps of 0.25, inclusive adds four chords and exclusive three, stopping at
    /// 0.75. A step of zero would never reach the end, hence the guard.
    /// </summary>
    private float Chords(float start, float end, float step, bool inclusive)
    {
        if (points.Count <= 3 || step <= 0f) return 0f;
        float sum = 0f;
        var prev = Hermite(start);
        for (int k = 1; ; k++)
        {
            float t = start + k * step;
            if (inclusive ? t > end : t >= end) break;
            var p = Hermite(t);
            sum += Vector3.Distance(p, prev);
            prev = p;
        }
        return sum;
    }

    private Vector3 Uniform(float t) => uniformSpline is { } u && u.linearPoints.Length > 3 ? u.GetPoint(t) : Vector3.Zero;

    /// <summary>The point at a progress; beyond the ends the curve continues linearly along its end tangent.</summary>
    public Vector3 GetPoint(float t, float step)
    {
        if (t >= 0f && t <= 1f)
        {
            movement = Vector3.Zero;
            return Uniform(t);
        }
        if (t > 1f)
        {
            var end = Uniform(1f);
            // The last chord divided by step is the travel per unit of progress: with step 0.001,
            // t = 1.01 lands ten such chords past the end.
            movement = (t - 1f) * (end - Uniform(1f - step)) / step;
            return end + movement;
        }
        var start = Uniform(0f);
        movement = MathF.Abs(t) * (start - Uniform(step)) / step;
        return start + movement;
    }

    /// <summary>
    /// Reads the resampled curve directly, so it neither continues along the tangents nor touches
    /// movement.
    /// </summary>
    public Vector3 GetPointBy(float distance) => length > 0f && uniformSpline is not null ? uniformSpline.GetPoint(distance / length) : Uniform(0f);

    /// <summary>
    /// The result is not clamped: at length 200, 10 units add 0.05, and a sum above 1 is left to
    /// GetPoint.
    /// </summary>
    public float FollowDistance(float p, float distance) => p + delta * distance;

    /// <summary>
    /// Central difference, or a forward one of the same width where t - step would fall below 0.
    /// Coinciding samples give zero, not NaN.
    /// </summary>
    public Vector3 GetForward(float t, float step) =>
        SafeNormalize(t - step >= 0f ? GetPoint(t + step, 0.001f) - GetPoint(t - step, 0.001f) : GetPoint(t + 2f * step, 0.001f) - GetPoint(t, 0.001f));

    public Vector3 GetBackward(float t) => -GetForward(t, 0.001f);

    /// <summary>
    /// Forward turned a quarter in the horizontal plane: (0, 0, 1) gives (1, 0, 0). The slope is
    /// dropped, and a vertical forward gives zero.
    /// </summary>
    public Vector3 GetRight(float t)
    {
        var f = GetForward(t, 0.001f);
        return SafeNormalize(new Vector3(f.Z, 0f, -f.X));
    }

    public Vector3 GetLeft(float t) => -GetRight(t);

    public Vector3 GetUp(float t)
    {
        var d = SafeNormalize(GetPoint(t + 0.001f, 0.001f) - GetPoint(t - 0.001f, 0.001f));
        return Vector3.Cross(d, GetRight(t));
    }

    public Vector3 GetDown(float t) => -GetUp(t);

    /// <summary>
    /// The parameter delta is the progress between samples and hides the field of that name.
    /// </summary>
    public List<Vector3> GetPoints(float p, float delta, int counter)
    {
        var list = new List<Vector3>(Math.Max(0, counter));
        for (int i = 0; i < counter; i++) list.Add(GetPoint(p + i * delta, 0.001f));
        return list;
    }

    public List<Vector3> GetLefts(float p, float delta, int counter)
    {
        var list = new List<Vector3>(Math.Max(0, counter));
        for (int i = 0; i < counter; i++) list.Add(-GetRight(p + i * delta));
        return list;
    }

    /// <summary>
    /// Brute force over progress 0..1, 1025 samples at precision 1; the earliest of equally near
    /// points wins.
    /// </summary>
    public Point FindClosest(Vector3 w, float precision)
    {
        float m = 1024f * precision;
        if (m < 0f) return new Point();
        var best = new Point();
        float bestD = float.PositiveInfinity;
        for (int k = 0; k <= m; k++)
        {
            float tau = k / m;
            var p = GetPoint(tau, 0.001f);
            float d = Vector3.DistanceSquared(w, p);
            if (d < bestD)
            {
                bestD = d;
                best = new Point(p, tau);
            }
        }
        return best;
    }

    /// <summary>
    /// Searches progress -2 to 2, so also the tangents beyond the ends, with samples 1 / precision
    /// units apart: length 100 at precision 1 takes 401.
    /// </summary>
    public float FindProgress(Vector3 w, float precision)
    {
        float m = 2f * length * precision;
        if (m <= 0f) return 0f;
        float best = 0f, bestD = float.PositiveInfinity;
        for (float b = -m; b <= m; b++)
        {
            float tau = 2f * b / m;
            float d = Vector3.DistanceSquared(w, GetPoint(tau, 0.001f));
            if (d < bestD)
            {
                bestD = d;
                best = tau;
            }
        }
        return best;
    }

    /// <summary>
    /// Looks only ahead, from progress to dist units further, every 1 / precision units. Without
    /// eachDimension heights are ignored. A path without length returns 0, not the given progress.
    /// </summary>
    public float FindProgress(Vector3 w, float progress, float dist, bool eachDimension, float precision)
    {
        float span = delta * dist, step = delta / precision;
        if (span < 0f || step <= 0f) return 0f;
        float best = progress, bestD = float.PositiveInfinity;
        for (float o = 0f; o <= span; o += step)
        {
            var p = GetPoint(progress + o, 0.001f);
            var a = w;
            if (!eachDimension) { a.Y = 0f; p.Y = 0f; }
            float d = Vector3.DistanceSquared(a, p);
            if (d < bestD)
            {
                bestD = d;
                best = progress + o;
            }
        }
        return best;
    }

    /// <summary>A spline over the control points reversed (their doubled ends come out tripled).</summary>
    public HermitSpline GetReverse()
    {
        // Reversing works in place, so a copy keeps this spline's points in order.
        var copy = new List<Vector3>(points);
        copy.Reverse();
        return new HermitSpline(copy, precision);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);
}
