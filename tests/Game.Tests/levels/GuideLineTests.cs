/*
 * Tests the guide line in its two roles: a marker whose colour follows the vehicle's distance from
 * the line, and a strip of points laid by Calculate between two transforms. The colour test needs
 * a launched scene and a loaded car, because the drawer stays disabled until then. The laying test
 * needs neither and calls Calculate directly.
 */
using System.Numerics;
using Game.Level.DrawRamp;
using Platform.Core;
using Platform.Effects;
using Platform.Render;

namespace Game.Tests.levels;

/// <summary>The guide line on the ground: coloured by the vehicle's sideways offset, and laid between its two ends.</summary>
public sealed class GuideLineTests : LevelPieceWorld
{
    /// <summary>
    /// Two roster entries give ChangeCar(1, true) a second car to load.
    /// </summary>
    public GuideLineTests() => Roster = new[] { "TestCar", "TestCar" };

    private static LineRendererDrawer Line(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<LineRenderer>();
        return o.AddComponent<LineRendererDrawer>();
    }

    [Fact]
    public void TheLineWaitsForAVehicleThenBlendsFromRightToWrongByTheSidewaysOffset()
    {
        var roster = LaunchMain();
        var line = Line("Guide");
        var plain = Line("Plain");
        plain.useMaterialColor = false;
        var tinted = Line("Tinted");
        tinted.useTintColor = true;
        Host.RunFrame();
        Assert.False(line.Enabled);
        // Material and colour are noted before a car exists, as the baseline for showing that
        // later colouring leaves the shared material alone.
        var shared = line.line!.SharedMaterial!;
        var sharedColor = shared.GetColor("_Color");

        roster.ChangeCar(1, true);
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 5f));
        Host.RunFrame();
        Assert.True(line.Enabled);
        Assert.False(plain.Enabled);
        Assert.Equal(LineRendererDrawer.TintColor, tinted.materialTintID);
        // the line's own copy is coloured, never the material it shares
        Assert.NotSame(shared, line.material);

        var car = Vehicle.rigid;
        // The offset counts without its sign and blends over 5 units: 2.5 / 5 is half way, while
        // 12 / 5 lies past the end and stays plain red.
        foreach (var (x, expected) in new[] { (0f, Color.Green), (2.5f, Color.Lerp(Color.Green, Color.Red, 0.5f)), (-12f, Color.Red) })
        {
            car.Position = new Vector3(x, car.Position.Y, car.Position.Z);
            Host.RunFrame();
            Assert.Equal(expected, line.material!.GetColor("_Color"));
        }
        // The factor itself is not capped as the colour is: x = -12 gives 12 / 5 = 2.4.
        Assert.Equal(2.4f, line.toleranceFactor, 2);
        Assert.Equal(sharedColor, shared.GetColor("_Color"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void LayingTheLineNeedsBothEndsAndAlternatesItsOffsetAlongTheHeightCurve()
    {
        var line = Line("Guide");
        Host.ExpectErrors("[DRAVO] Please add");
        line.Calculate();
        Assert.Contains("[DRAVO] Please add 'startTransPos' and/or 'endTransPos'!", Errors);

        var start = new SceneObject("Start").Transform;
        start.Position = new Vector3(2f, 1f, 0f);
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(9f, 7f, 40f);
        line.startTransPos = start;
        line.endTransPos = end;
        line.linePoints = 5;
        line.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        line.Calculate();
        var points = line.line!.Positions.ToArray();
        Assert.Equal(5, points.Length);
        // x stays at the start, z runs evenly to the end, even points sit 0.01 below the curve and odd ones above
        var expected = new[] { (0f, 0f, -0.01f), (10f, -23.4375f, 0.01f), (20f, -75f, -0.01f), (30f, -126.5625f, 0.01f), (40f, -150f, -0.01f) };
        // The drop is 150 * t * t * (3 - 2t): at t = 0.25 that is 150 * 0.15625 = 23.4375. It is
        // measured from the start's height of 1, and the end's height of 7 does not enter.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(2f, points[i].X);
            Assert.Equal(expected[i].Item1, points[i].Z, 3);
            Assert.Equal(1f + expected[i].Item2 + expected[i].Item3, points[i].Y, 3);
        }
        // Laying the points must leave the object's own scale as it was.
        Assert.Equal(new Vector3(3f, 3f, 3f), line.Transform.LocalScale);
    }
}
