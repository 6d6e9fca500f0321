using System.Numerics;

namespace Platform.UI;

/// <summary>The outline of a rectangle with rounded corners, for drawing it turned or for tools that read it.</summary>
public static class RoundedRect
{
    /// <summary>
    /// The outline of <paramref name="rect"/> with corners of <paramref name="radius"/> (at most half the shorter side)
    /// into <paramref name="points"/> (cleared first), counter-clockwise from the bottom edge, each corner an arc of
    /// <paramref name="segments"/> steps. The outline is convex: a fan from its first point fills it.
    /// </summary>
    public static void Outline(Rect rect, float radius, int segments, List<Vector2> points)
    {
        points.Clear();
        if (!(rect.Width > 0f) || !(rect.Height > 0f)) return;
        float r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        int steps = Math.Max(1, segments);
        Corner(points, new Vector2(rect.XMax - r, rect.YMin + r), r, -90f, steps);
        Corner(points, new Vector2(rect.XMax - r, rect.YMax - r), r, 0f, steps);
        Corner(points, new Vector2(rect.XMin + r, rect.YMax - r), r, 90f, steps);
        Corner(points, new Vector2(rect.XMin + r, rect.YMin + r), r, 180f, steps);
    }

    private static void Corner(List<Vector2> points, Vector2 centre, float r, float fromDegrees, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + 90f * i / steps) * MathF.PI / 180f;
            points.Add(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }
}
