using System.Numerics;
using Game.Level.Paths;
using Platform.Core;

namespace Game.Tests.levels;

/// <summary>The paths' splines: the control points, uniform progress, extrapolation, directions and the degenerate paths.</summary>
public sealed class SplineTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f), B = new(0f, 0f, 50f), C = new(0f, 0f, 100f);

    [Fact]
    public void TwoPointsDoubleTheEndsAfterTheCopyAndOnePointLeavesTheSplineEmpty()
    {
        var two = new List<Vector3> { A, C };
        var s = new HermitSpline(two, 100f);
        Assert.Equal(new[] { A, A, C, C, C }, s.points);
        Assert.Equal(3, two.Count); // the caller's list gained the copy

        var one = new HermitSpline(new List<Vector3> { B }, 100f);
        Assert.Equal(0, one.ControlPointCount);
        Assert.Equal(Vector3.Zero, one.GetPoint(0.5f, 0.001f));
        var errors = new List<string>();
        void Listen(LogLevel level, string m) { if (level == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try { Assert.Equal(Vector3.Zero, one.GetNonUniformPoint(0.5f)); }
        finally { EngineLog.Message -= Listen; }
        Assert.Equal("not enough points", Assert.Single(errors));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 25f)]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 100f)]
    [InlineData(1.5f, 150f)] // half the parameter range past the end, along the end tangent
    [InlineData(-0.5f, -50f)]
    public void ProgressIsProportionalToDistanceAndContinuesBeyondTheEnds(float t, float z)
    {
        // an uneven spacing of the points: the raw parameter would not be uniform (0.25 is at 21.8 there)
        var s = new HermitSpline(new List<Vector3> { A, new(0f, 0f, 30f), new(0f, 0f, 60f), C }, 1000f);
        Assert.Equal(21.8f, s.GetNonUniformPoint(0.25f).Z, 1);
        var p = s.GetPoint(t, 0.001f);
        // the doubled end points flatten the curve's ends a little: the tangents there are a few per cent short
        float slack = t is < 0f or > 1f ? 3f : 1f;
        Assert.InRange(p.Z, z - slack, z + slack);
        Assert.Equal(0f, p.X, 3);
    }

    [Fact]
    public void DirectionsFollowTheCurveAndTheStartUsesTheSamplesAhead()
    {
        var s = new HermitSpline(new List<Vector3> { A, B, C }, 1000f);
        var ahead = Vector3.Normalize(s.GetPoint(0.002f, 0.001f) - s.GetPoint(0f, 0.001f));
        Assert.Equal(ahead, s.GetForward(0f, 0.001f));
        Assert.Equal(1f, s.GetForward(0.5f, 0.001f).Z, 3);
        Assert.Equal(new Vector3(1f, 0f, 0f), s.GetRight(0.5f));
        Assert.Equal(1f, s.GetUp(0.5f).Y, 3);
        Assert.Equal(0.01f, s.delta, 4);
        Assert.Equal(0.6f, s.FollowDistance(0.5f, 10f), 3);
        Assert.Equal(-20f, s.minY);
        var low = new HermitSpline(new List<Vector3> { new(0f, -30f, 0f), new(7f, 0f, 5f), new(-3f, 0f, 9f) }, 100f);
        Assert.Equal(-30f, low.minY);
        Assert.Equal(7f, low.maxXDeviation);
    }

    [Fact]
    public void APathWhosePointsCoincideStaysOnItsPointWithoutDividingByZero()
    {
        var s = new HermitSpline(new List<Vector3> { B, B, B }, 1000f);
        Assert.Equal(0f, s.length);
        Assert.Equal(0f, s.delta);
        foreach (var t in new[] { -0.5f, 0f, 0.5f, 1f, 1.5f })
            Assert.Equal(B, s.GetPoint(t, 0.001f));
        Assert.Equal(Vector3.Zero, s.GetForward(0.5f, 0.001f));
        Assert.Equal(0f, s.FindProgress(B, 1f));
    }

    [Fact]
    public void TheClosestSearchReturnsTheFirstOfEquallyNearSamples()
    {
        // a path out along z and straight back: every point is met twice
        var s = new HermitSpline(new List<Vector3> { A, C, A }, 200f);
        var found = s.FindClosest(new Vector3(3f, 0f, 100f), 1f);
        Assert.InRange(found.progress, 0.45f, 0.55f);
        var start = s.FindClosest(new Vector3(0f, 5f, 0f), 1f);
        Assert.Equal(0f, start.progress);
    }

    [Fact]
    public void TheSmoothCurveIsTheBezierOverThePoints()
    {
        var pts = new[] { A, new Vector3(10f, 0f, 50f), C };
        var curve = SplineUtility.MakeSmoothCurve(pts, 1f);
        Assert.Equal(3, curve.Length);
        Assert.Equal(A, curve[0]);
        Assert.Equal(C, curve[2]);
        Assert.Equal(new Vector3(5f, 0f, 50f), curve[1]);
        Assert.Equal(6, SplineUtility.MakeSmoothCurve(pts, 2.4f).Length);
    }
}
