using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Settings = nkast.Aether.Physics2D.Settings;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Platform.Physics2D;

/// <summary>A simple polygon (convex or not) through <see cref="Points"/> in local space; concave outlines are split
/// into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>A copy of the outline.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (value is null || value.Length < 3) { EngineLog.Error($"PolygonCollider2D on '{P2.SafeName(this)}': an outline needs at least 3 points; ignored"); return; }
            foreach (var p in value)
                if (!P2.Finite(p)) { P2.Reject(this, "point", p); return; }
            var v = new Vertices(value.Length);
            foreach (var p in value) v.Add(P2.A(p));
            if (MathF.Abs(v.GetSignedArea()) < MinSize * MinSize || !v.IsSimple())
            {
                EngineLog.Error($"PolygonCollider2D on '{P2.SafeName(this)}': the outline is degenerate or crosses itself; ignored");
                return;
            }
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(frame.Map(p + Offset));
        if (MathF.Abs(v.GetSignedArea()) < MinSize * MinSize) return;
        v.ForceCounterClockWise();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            shapes.Add(new PolygonShape(v, 1f));
            return;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e)
        {
            EngineLog.Error($"PolygonCollider2D on '{P2.SafeName(this)}': the outline could not be split into convex pieces ({e.Message})");
            return;
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < 1E-9f) continue;
            part.ForceCounterClockWise();
            shapes.Add(new PolygonShape(part, 1f));
        }
    }
}
