using System.Numerics;
using Platform.Core;

namespace Platform.Effects;

/// <summary>Builds camera-facing ribbons through a list of points: two vertices per point.</summary>
internal static class StripGeometry
{
    /// <summary>
    /// Writes vertices 2i (left) and 2i + 1 (right) for point i, offset by half the width across the line as seen
    /// from <paramref name="viewPosition"/>, with each point's width and colour. Returns the number of points written.
    /// </summary>
    public static int Write(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> pointColors, Vector3 viewPosition,
        Span<Vector3> vertices, Span<Color> colors)
    {
        int n = Math.Min(points.Length, Math.Min(vertices.Length / 2, colors.Length / 2));
        for (int i = 0; i < n; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Length - 1, i + 1)];
            var along = next - prev;
            var toView = viewPosition - points[i];
            var side = Vector3.Cross(along, toView);
            if (side.LengthSquared() < 1E-12f) side = Vector3.Cross(along, Vec3.Up);
            if (side.LengthSquared() < 1E-12f) side = Vec3.Right;
            side = Vector3.Normalize(side) * (widths[i] * 0.5f);
            vertices[2 * i] = points[i] - side;
            vertices[2 * i + 1] = points[i] + side;
            var c = pointColors[i];
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
        }
        return n;
    }
}
