using System.Numerics;

namespace Game.Level.Paths;

/// <summary>A point found on a spline and its progress there.</summary>
public sealed class Point
{
    public Vector3 point;
    public float progress;

    public Point() { }

    public Point(Vector3 point, float progress)
    {
        this.point = point;
        this.progress = progress;
    }
}
