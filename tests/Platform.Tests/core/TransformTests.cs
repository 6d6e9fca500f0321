/*
 * Checks the transform hierarchy: rotation conventions, reparenting, change versions, sibling
 * order and the refusal of bad input, plus the seeded random numbers of Rng. Tests that touch
 * scene objects create a HeadlessHost first, then set poses and read them back at once, without
 * running a frame. Positions and directions are mostly compared through Near, which allows for
 * rounding in the rotation maths.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.core;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the two points, so the tolerance covers the three axes
    /// together rather than each one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right: forward turns to +x
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]  // pitch up: forward turns to +y
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnForwardAsExpected(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(0f, 0f, 45f)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares the rotations, not the angles, because different triples can name the same
        // rotation: a yaw of 200 and one of -160 are equal.
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);

        // Keeps the world position, so the local values must be worked out again against the
        // parent's offset, turn and scale.
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Position);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child.SceneObject, SceneManager.ActiveScene.Roots);

        // a point one unit ahead of the parent in its own frame, scaled by 2
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        // The inverse of the line above: the parent's yaw of 90 turns (0, 0, 1) to +x, the scale
        // makes it 2 long, and the offset of 10 gives x = 12.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Here the local values are kept and the world pose may jump. With no parent left, local
        // and world position are the same.
        child.SetParent(null, worldPositionStays: false);
        Near(child.LocalPosition, child.Position);
        Assert.Contains(child.SceneObject, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void MovingAParentMovesChildrenAndBumpsTheirVersion()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c", false, parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 5);
        // Read after the child's own move, so the change seen below can only come from moving the
        // parent.
        int v = child.Version;
        parent.Position = new Vector3(0, 3, 0);
        Assert.NotEqual(v, child.Version);
        Near(new Vector3(0, 3, 5), child.Position);
    }

    [Fact]
    public void LookAtAndSiblingOrder()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -10));
        Near(new Vector3(0, 0, -1), t.Forward);

        var p = new SceneObject("p").Transform;
        var a = new SceneObject("a", false, p).Transform;
        var b = new SceneObject("b", false, p).Transform;
        // Moves b from index 1 to 0, which pushes a to index 1.
        b.SetAsFirstSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.SiblingIndex);
        Assert.Same(a, p.Find("a"));
    }

    [Fact]
    public void ParentingUnderOwnDescendantAndNonFiniteValuesAreRefused()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Transform: cannot parent 'p' under its own descendant 'c'", "Transform 'p': non-finite Position ignored");
        var errors = new List<string>();
        // The event is static and outlives the test, so the finally block must take the handler
        // off again even when an assertion throws.
        EngineLog.Message += Capture;
        try
        {
            var p = new SceneObject("p").Transform;
            var c = new SceneObject("c", false, p).Transform;
            // Accepting this would make p and c each other's parent, a loop with no root. The call
            // logs an error and p stays without a parent.
            p.SetParent(c);
            Assert.Null(p.Parent);
            p.Position = new Vector3(float.NaN, 0, 0);
            Assert.Equal(Vector3.Zero, p.Position);
            Assert.Equal(2, errors.Count);
        }
        finally
        {
            EngineLog.Message -= Capture;
        }

        void Capture(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
    }

    [Fact]
    public void RngIsDeterministicForASeedWithInclusiveFloatRanges()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 3)).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 3)).ToArray();
        Assert.Equal(a, b);
        // The integer range leaves out its upper end, so Range(0, 3) yields 0 to 2. Equal ends are
        // allowed and return that value.
        Assert.All(a, v => Assert.InRange(v, 0, 2));
        Assert.Equal(5, Rng.Range(5, 5));
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Range(1f, 2f), 1f, 2f);
        Assert.True(Rng.InsideUnitSphere.Length() <= 1f);
    }
}
