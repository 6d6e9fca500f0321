namespace PlayCheck;

/// <summary>
/// What the hand has learnt of the slingshot, as a player learns it shot by shot: how far from the slingshot each car
/// first came down for the stretch it was shot with, and from that the stretch that brings the next car down just
/// short of a target (so it ploughs into the target, or into the tower it stands on).
/// </summary>
public sealed class Aim
{
    /// <summary>How far short of a target the car is brought down.</summary>
    public const double Short = 2;

    private readonly List<(double stretch, double reach)> _shots = new();

    public int Learnt => _shots.Count;

    /// <summary>A shot that came down on the ground: its stretch and how far from the slingshot it first hit.</summary>
    public void Learn(double stretch, double reach)
    {
        if (stretch > 0.05 && reach > 1) _shots.Add((stretch, reach));
    }

    /// <summary>
    /// The stretch for a first hit this far from the slingshot, or null before any shot was learnt. The reach grows
    /// about with the square of the stretch (a speed that grows with it): a straight line through the squares of the
    /// stretches learnt and their reaches, the shots that came down nearest the wanted place weighing most; through
    /// the slingshot while the shots learnt are too alike to tell a line.
    /// </summary>
    public double? StretchFor(double reach)
    {
        if (_shots.Count == 0) return null;
        double sw = 0, sq = 0, sr = 0, sqq = 0, sqr = 0;
        foreach (var (s, r) in _shots)
        {
            double w = 1 / (1 + Math.Abs(r - reach) / 5), q = s * s;
            sw += w;
            sq += w * q;
            sr += w * r;
            sqq += w * q * q;
            sqr += w * q * r;
        }
        double spread = sqq - sq * sq / sw, square;
        double slope = spread > 1E-3 * sw ? (sqr - sq * sr / sw) / spread : 0;
        if (slope > 1) square = (reach - (sr - slope * sq) / sw) / slope;
        else square = reach * sqq / sqr;
        return Math.Clamp(Math.Sqrt(Math.Max(square, 0)), 0.05, 1);
    }
}
