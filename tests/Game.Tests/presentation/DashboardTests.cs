/*
 * Feeds rotations and one shared set of per-axis bounds in degrees to
 * DashboardAltitudeController.ClampRotation, with no host or scene, and compares the result with
 * the expected roll. The comparisons take the absolute dot product because a quaternion and its
 * negation are the same rotation.
 */
using System.Numerics;
using Game.Presentation.Dashboard;
using Platform.Core;

namespace Game.Tests.presentation;

public sealed class DashboardTests
{
    private static readonly Vector3 Bounds = new(0f, 0f, 4f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]       // level: unchanged
    [InlineData(0f, 0f, 3f, 3f)]       // inside the bound: unchanged
    [InlineData(0f, 0f, 30f, 4f)]      // rolled past it: held at the bound
    [InlineData(0f, 0f, -30f, -4f)]
    [InlineData(20f, 0f, 0f, 0f)]      // pitch and heading have no room at all
    [InlineData(0f, 35f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 0f)]
    public void ThePanelTiltsWithTheVehicleOnlyWithinItsBounds(float x, float y, float z, float roll)
    {
        var clamped = DashboardAltitudeController.ClampRotation(Quat.Euler(x, y, z), Bounds);
        Assert.True(float.IsFinite(clamped.X) && float.IsFinite(clamped.Y) && float.IsFinite(clamped.Z) && float.IsFinite(clamped.W), $"{clamped}");
        var expected = Quat.Euler(0f, 0f, roll);
        // The dot product is the cosine of half the angle between the two rotations, so 0.99999
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(clamped, expected)) > 0.99999f, $"{clamped} is not a roll of {roll}");
    }

    [Fact]
    public void AHalfTurnClampsToTheBoundInsteadOfDividingByZero()
    {
        // a half turn about the roll axis: w = 0 and x = y = 0
        var clamped = DashboardAltitudeController.ClampRotation(new Quaternion(0f, 0f, 1f, 0f), Bounds);
        Assert.Equal(0f, clamped.X);
        Assert.Equal(0f, clamped.Y);
        Assert.True(MathF.Abs(Quaternion.Dot(clamped, Quat.Euler(0f, 0f, 4f))) > 0.99999f, $"{clamped}");
    }

    [Fact]
    public void TheSameRotationWithANegativeWClampsAlike()
    {
        // A roll of 30 lies beyond the bound of 4, so both signs must go through the clamp itself
        // and not merely come back unchanged.
        var q = Quat.Euler(0f, 0f, 30f);
        var negated = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var a = DashboardAltitudeController.ClampRotation(q, Bounds);
        var b = DashboardAltitudeController.ClampRotation(negated, Bounds);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f);
    }
}
