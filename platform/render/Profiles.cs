using System.Numerics;
using Platform.Content;

namespace Platform.Render;

/// <summary>One point of a mesh recipe's profile: [x, y], or [x, y, radius] to round the corner at it.</summary>
public readonly struct ProfilePoint
{
    public ProfilePoint(float x, float y) : this(x, y, 0f) { }

    public ProfilePoint(float x, float y, float radius)
    {
        X = x;
        Y = y;
        Radius = radius;
    }

    public float X { get; }
    public float Y { get; }
    /// <summary>The corner at this point becomes an arc of this radius touching both edges (0: a sharp corner).</summary>
    public float Radius { get; }
}

/// <summary>2D outlines for extrusions and lathes: rounded corners, orientation, normals and triangulation.</summary>
internal static class Profiles
{
    private const float ArcStepDegrees = 4f;
    private const float ArcStepLength = 0.05f;

    /// <summary>The points with every rounded corner replaced by its arc; throws when a rounding does not fit.</summary>
    public static List<Vector2> Round(IReadOnlyList<ProfilePoint> points, bool closed, string field)
    {
        int n = points.Count;
        var corners = new (Vector2 t1, Vector2 t2, Vector2 centre, float used)[n];
        for (int i = 0; i < n; i++)
        {
            var pt = points[i];
            if (pt.Radius == 0f) continue;
            string where = $"{field}[{i}]";
            if (pt.Radius < 0f || !float.IsFinite(pt.Radius)) throw new RecipeException(where, "a corner's radius must be 0 or more");
            if (!closed && (i == 0 || i == n - 1)) throw new RecipeException(where, "the ends of an open profile have no corner to round");
            var p = P(pt);
            var d1 = Vector2.Normalize(P(points[(i + n - 1) % n]) - p);
            var d2 = Vector2.Normalize(P(points[(i + 1) % n]) - p);
            float phi = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            if (phi > MathF.PI - 1E-4f) continue; // straight on: nothing to round
            if (phi < 1E-3f) throw new RecipeException(where, "the profile turns back on itself here; the corner cannot be rounded");
            float t = pt.Radius / MathF.Tan(phi / 2f);
            var bisector = Vector2.Normalize(d1 + d2);
            corners[i] = (p + d1 * t, p + d2 * t, p + bisector * (pt.Radius / MathF.Sin(phi / 2f)), t);
        }
        for (int i = 0; i < (closed ? n : n - 1); i++)
        {
            int j = (i + 1) % n;
            float edge = Vector2.Distance(P(points[i]), P(points[j]));
            if (corners[i].used + corners[j].used > edge * 1.0001f)
                throw new RecipeException($"{field}[{(corners[j].used > 0f ? j : i)}]",
                    FormattableString.Invariant($"the rounded corners need {corners[i].used + corners[j].used:0.###} of the {edge:0.###} long edge between points {i} and {j}; use smaller radii"));
        }
        var result = new List<Vector2>(n * 4);
        for (int i = 0; i < n; i++)
        {
            if (corners[i].used == 0f) { result.Add(P(points[i])); continue; }
            var (t1, t2, c, _) = corners[i];
            float r = points[i].Radius;
            float a0 = MathF.Atan2(t1.Y - c.Y, t1.X - c.X), a1 = MathF.Atan2(t2.Y - c.Y, t2.X - c.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            float degrees = MathF.Abs(sweep) * 180f / MathF.PI;
            int steps = Math.Max(2, Math.Min((int)MathF.Ceiling(degrees / ArcStepDegrees), (int)MathF.Ceiling(r * MathF.Abs(sweep) / ArcStepLength)));
            for (int s = 0; s <= steps; s++)
            {
                float a = a0 + sweep * s / steps;
                result.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        return result;
    }

    private static Vector2 P(ProfilePoint p) => new(p.X, p.Y);

    /// <summary>Twice the signed area: positive when the points go counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    public static List<Vector2> CounterClockwise(IReadOnlyList<Vector2> pts)
    {
        var list = pts.ToList();
        if (SignedArea(list) < 0f) list.Reverse();
        return list;
    }

    /// <summary>An open lathe profile in the order whose faces look away from the volume it encloses with the axis.</summary>
    public static List<Vector2> FacingOut(IReadOnlyList<Vector2> pts)
    {
        var closedByAxis = new List<Vector2> { new(0f, pts[0].Y) };
        closedByAxis.AddRange(pts);
        closedByAxis.Add(new Vector2(0f, pts[^1].Y));
        var list = pts.ToList();
        if (SignedArea(closedByAxis) < 0f) list.Reverse();
        return list;
    }

    /// <summary>The outward normal of an edge of a counter-clockwise outline (its right-hand side).</summary>
    public static Vector2 EdgeNormal(Vector2 p, Vector2 q)
    {
        var d = q - p;
        var n = new Vector2(d.Y, -d.X);
        return n.LengthSquared() > 0f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    /// <summary>
    /// Per point, the normal of the edge arriving at it and of the edge leaving it: the same blended normal where
    /// the outline turns by at most <paramref name="creaseDegrees"/>, the two edges' own normals at sharper corners.
    /// </summary>
    public static (Vector2[] arriving, Vector2[] leaving) Normals(IReadOnlyList<Vector2> pts, bool closed, float creaseDegrees)
    {
        int n = pts.Count;
        var arriving = new Vector2[n];
        var leaving = new Vector2[n];
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            bool hasIn = closed || i > 0, hasOut = closed || i < n - 1;
            var nin = hasIn ? EdgeNormal(pts[(i + n - 1) % n], pts[i]) : Vector2.Zero;
            var nout = hasOut ? EdgeNormal(pts[i], pts[(i + 1) % n]) : Vector2.Zero;
            if (!hasIn) nin = nout;
            if (!hasOut) nout = nin;
            if (Vector2.Dot(nin, nout) >= cosCrease - 1E-6f && (nin + nout).LengthSquared() > 1E-12f)
                nin = nout = Vector2.Normalize(nin + nout);
            arriving[i] = nin;
            leaving[i] = nout;
        }
        return (arriving, leaving);
    }

    /// <summary>Triangles (index triples, counter-clockwise) covering a simple counter-clockwise outline, by ear clipping.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        var left = Enumerable.Range(0, pts.Count).ToList();
        int guard = pts.Count * pts.Count + 8;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < left.Count; i++)
            {
                int a = left[(i + left.Count - 1) % left.Count], b = left[i], c = left[(i + 1) % left.Count];
                if (Cross(pts[a], pts[b], pts[c]) <= 1E-9f) continue; // a reflex or flat corner is no ear
                bool empty = true;
                foreach (int k in left)
                {
                    if (k == a || k == b || k == c) continue;
                    if (Inside(pts[k], pts[a], pts[b], pts[c])) { empty = false; break; }
                }
                if (!empty) continue;
                result.Add(a); result.Add(b); result.Add(c);
                left.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // points in a straight line: drop the middle one
                int flat = -1;
                for (int i = 0; i < left.Count && flat < 0; i++)
                    if (MathF.Abs(Cross(pts[left[(i + left.Count - 1) % left.Count]], pts[left[i]], pts[left[(i + 1) % left.Count]])) <= 1E-9f) flat = i;
                if (flat < 0) break;
                left.RemoveAt(flat);
            }
        }
        if (left.Count == 3) { result.Add(left[0]); result.Add(left[1]); result.Add(left[2]); }
        return result;
    }

    /// <summary>Whether the outline crosses itself (its caps could not be filled).</summary>
    public static bool SelfIntersects(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                if (SegmentsCross(pts[i], pts[(i + 1) % n], pts[j], pts[(j + 1) % n])) return true;
            }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }
}
