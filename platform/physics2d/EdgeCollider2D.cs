/*
 * Maps a polyline into the body's frame and hands the solver a single edge for two points or a
 * chain for more. The setter checks the whole array before storing a copy, so a refused array
 * leaves the old line in place.
 */
using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Platform.Physics2D;

/// <summary>An open line through <see cref="Points"/> in local space (ground outlines, ramps). It has no inside and no mass.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>A copy of the line's points; consecutive points must not coincide.</summary>
    public Vector2[] Points
    {
        // Writing into the returned array changes nothing; assign it back to run the checks and
        // rebuild.
        get => (Vector2[])_points.Clone();
        set
        {
            if (value is null || value.Length < 2) { EngineLog.Error($"EdgeCollider2D on '{P2.SafeName(this)}': a line needs at least 2 points; ignored"); return; }
            for (int i = 0; i < value.Length; i++)
            {
                if (!P2.Finite(value[i])) { P2.Reject(this, "point", value[i]); return; }
                // Only neighbours are compared, so a line may return to an earlier point.
                if (i > 0 && Vector2.Distance(value[i], value[i - 1]) < MinSize)
                {
                    EngineLog.Error($"EdgeCollider2D on '{P2.SafeName(this)}': points {i - 1} and {i} coincide; ignored");
                    return;
                }
            }
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            var m = frame.Map(p + Offset);
            // Scale can bring accepted points together, so spacing is checked again against the
            // last kept point. At x scale 0.0005 the default ends land 0.0005 apart, under
            // MinSize: one remains and no shape is added.
            if (v.Count > 0 && Vector2.Distance(P2.N(v[^1]), P2.N(m)) < MinSize) continue;
            v.Add(m);
        }
        if (v.Count < 2) return;
        if (v.Count == 2) shapes.Add(new EdgeShape(v[0], v[1]));
        else shapes.Add(new ChainShape(v, false));
    }
}
