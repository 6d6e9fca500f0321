/*
 * Walks the raw curve of a HermitSpline once and stores points about equally far apart, so that
 * GetPoint moves evenly with its parameter. Initialze does the walk and needs spline; GetPoint
 * needs just linearPoints.
 */
using System.Numerics;

namespace Game.Level.Paths;

/// <summary>A curve resampled into roughly evenly spaced points, so that its parameter is proportional to distance.</summary>
[Serializable]
public sealed class UniformSpline
{
    public Vector3[] linearPoints = Array.Empty<Vector3>();
    [NonSerialized] public HermitSpline? spline;

    public UniformSpline() { }

    public UniformSpline(HermitSpline spline, float precision)
    {
        this.spline = spline;
        Initialze(precision);
    }

    public int ControlPointCount => spline?.ControlPointCount ?? 0;

    public void Initialze(float precision)
    {
        var s = spline!;
        float step = 1f / (precision * 10f);
        float l = s.GetLength(step);
        // The target gap: a length of 100 at precision 1000 gives 0.1, walked in parameter steps
        // of 0.0001.
        float r = l / precision;
        var first = s.Hermite(0f);
        var list = new List<Vector3>(Math.Max(4, (int)MathF.Floor(2f * l))) { first, first };
        float tau = 0f;
        var previous = first;
        // a path without length has nothing to walk: its points all lie on the start
        while (tau <= 1f && l > 0f)
        {
            var q = s.Hermite(tau);
            // Steps on until the gap exceeds r. The walk may pass 1 to place the final point, and
            // the limit of 4 ends it if the gap is never reached.
            while (Vector3.Distance(q, previous) <= r && tau <= 4f)
            {
                tau += step;
                q = s.Hermite(tau);
            }
            list.Add(q);
            previous = q;
        }
        // With the doubled start and end this makes four points, the fewest that form a section.
        if (l <= 0f) list.Add(first);
        list.Add(list[^1]);
        linearPoints = list.ToArray();
    }

    public Vector3 GetPoint(float t)
    {
        int count = linearPoints.Length;
        int sections = count - 3;
        if (sections <= 0) return count > 0 ? linearPoints[0] : Vector3.Zero;
        // The cap keeps t = 1 in the last section, at u = 1.
        int i = Math.Min((int)MathF.Floor(sections * t), sections - 1);
        float u = sections * t - i;
        return HermitSpline.Interpolate(At(i), At(i + 1), At(i + 2), At(i + 3), u);
    }

    private Vector3 At(int i)
    {
        int n = linearPoints.Length;
        i %= n;
        if (i < 0) i += n;
        return linearPoints[i];
    }
}
