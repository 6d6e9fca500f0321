using System.Numerics;

namespace Game.Level.Paths;

/// <summary>Bezier smoothing of a polyline.</summary>
public static class SplineUtility
{
    /// <summary>The Bezier curve over the points, sampled at (count x smoothness) evenly spaced parameters.</summary>
    public static Vector3[] MakeSmoothCurve(Vector3[] a, float smoothness)
    {
        int k = (int)MathF.Round(MathF.Max(smoothness, 1f));
        int m = a.Length * k;
        var result = new Vector3[m];
        var work = new Vector3[a.Length];
        for (int i = 0; i < m; i++)
        {
            float t = m == 1 ? 0f : i / (float)(m - 1);
            Array.Copy(a, work, a.Length);
            for (int n = a.Length - 1; n > 0; n--)
                for (int j = 0; j < n; j++) work[j] = (1f - t) * work[j] + t * work[j + 1];
            result[i] = work[0];
        }
        return result;
    }
}
