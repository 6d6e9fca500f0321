/*
 * Exercises props that move by themselves and the ways a hit or a call stops them. Spinner builds
 * a rotating board for two tests, one where the driven car strikes it and one where a direct
 * DoCollision spreads through props listing each other. A released KinematicRigid must stop the
 * rotation of its child, and two MoveObject tests cover the step limit, the slowing to rest and
 * the wait for gameplay. Each test launches the main level first, and the movers are set to travel
 * only once StartGameplay has been called.
 */
using System.Numerics;
using Game.Level;
using Game.Level.Scenery;
using Platform.Core;
using Platform.Physics3D;
using T = Game.Vehicles.PointsManager.PointsType;

namespace Game.Tests.levels;

/// <summary>Spinning props and their hit, travelling scenery, and a breakable prop's spinning parts.</summary>
public sealed class SceneryMotionTests : LevelPieceWorld
{
    /// <summary>A kinematic spinning board that a hit turns loose; it wakes with its fields set, as a loaded scene's does.</summary>
    private static Rotate Spinner(string name, Vector3 position, Vector2Int points = default)
    {
        var box = Box(name, position, new Vector3(3f, 2f, 0.5f), false);
        box.SceneObject.SetActive(false);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 20f;
        var r = box.SceneObject.AddComponent<Rotate>();
        r.rotateSpeed = new Vector3(0f, 0f, 90f);
        r.disableRigidKinematicOnCollision = true;
        r.disableOnCollision = true;
        r.pointsToAdd = points;
        box.SceneObject.SetActive(true);
        return r;
    }

    [Fact]
    public void TheCarsHitPaysTheSpinnerOnceTurnsItLooseAndFreezesItsSpin()
    {
        LaunchMain();
        var r = Spinner("Windmill", new Vector3(0f, 1.2f, 25f), new Vector2Int(300, 400));
        r.vehicleVelocityFactorOnCollision = 0.5f;
        Host.RunFrames(30);
        // 30 frames at 90 degrees per second turn the board by about 45 degrees, well clear of a
        // whole turn that would look like no motion.
        Assert.NotEqual(0f, Quat.Angle(r.Transform.Rotation, Quaternion.Identity));
        Assert.Equal("hitPointAdded", r.SceneObject.Tag);
        Game.StartGameplay();

        Assert.True(DriveUntil(() => r.isCollision, 20f), "the car reaches the spinner");
        Assert.False(r.Enabled); // the default delay of -1 stops it at once
        Assert.False(r.rigid!.IsKinematic);
        Assert.True(r.rigid.UseGravity);
        // The range 300 to 400 leaves out its upper end, so one payment is at most 399, while a
        // second would bring the sum to 600 or more.
        Assert.InRange(Points.currentPoints[(int)T.hit], 300, 399);
    }

    [Fact]
    public void AHitPassesDownTheCascadeOnceEvenWhenPropsListEachOther()
    {
        LaunchMain();
        var a = Spinner("A", new Vector3(20f, 1f, 0f));
        var b = Spinner("B", new Vector3(25f, 1f, 0f));
        var c = Spinner("C", new Vector3(30f, 1f, 0f));
        // The lists form loops, and a even names itself, so a cascade that did not skip props
        // already hit would never end. Only a is struck; c can be reached through b alone.
        a.disableWithCollision = new() { b, a };
        b.disableWithCollision = new() { a, c };
        c.disableWithCollision = new() { b };
        Host.RunFrame();

        a.DoCollision();

        foreach (var r in new[] { a, b, c })
        {
            Assert.True(r.isCollision, r.Name);
            Assert.False(r.Enabled, r.Name);
            Assert.False(r.rigid!.IsKinematic, r.Name);
        }
    }

    [Fact]
    public void AReleasedBreakablePropStopsTheSpinnersItCarries()
    {
        LaunchMain();
        var box = Box("Sign", new Vector3(0f, 0.8f, 25f), new Vector3(1.5f, 1f, 0.4f), false);
        box.SceneObject.AddComponent<Rigidbody>();
        var prop = box.SceneObject.AddComponent<KinematicRigid>();
        prop.disableAttachedRotationScripts = true;
        var fan = new SceneObject("Fan");
        fan.Transform.SetParent(box.Transform, false);
        var spin = fan.AddComponent<Rotate>();
        spin.rotateSpeed = new Vector3(0f, 0f, 180f);
        Host.RunFrame();
        Assert.True(spin.Enabled);

        prop.EnableRigid(box.Transform.Position);

        Assert.False(spin.Enabled);
    }

    [Fact]
    public void AMoverStepsNoFurtherThanItsVectorAFrameAndAStopBringsItToRest()
    {
        LaunchMain();
        var o = new SceneObject("Boat");
        var m = o.AddComponent<MoveObject>();
        m.moveVector = new Vector3(0.01f, 0f, 0f);
        m.speed = 50f;
        m.moveOnlyInGameplay = true;
        Game.StartGameplay();
        Host.RunFrames(2);
        float before = o.Transform.Position.X;
        Host.RunFrame();
        // Speed 50 allows about 0.83 m in a frame of 1/60 s, so the step of 0.01 is set by the
        // length of the vector.
        Assert.InRange(o.Transform.Position.X - before, 0.0099f, 0.0101f);

        m.moveVector = new Vector3(2f, 0f, 0f);
        m.Stop(4f);
        Host.RunSeconds(3f);
        // Three seconds are enough for the vector of length 2 to shrink to exactly zero and for
        // the mover to switch itself off.
        Assert.False(m.Enabled);
        Assert.Equal(Vector3.Zero, m.moveVector);
        float rest = o.Transform.Position.X;
        Host.RunFrames(5);
        Assert.Equal(rest, o.Transform.Position.X);
    }

    [Fact]
    public void AMoverForTheRunWaitsOutsideItAndResumesWithIt()
    {
        LaunchMain();
        var o = new SceneObject("Lorry");
        var m = o.AddComponent<MoveObject>();
        m.moveVector = new Vector3(0f, 0f, 1f);
        m.speed = 5f;
        m.moveOnlyInGameplay = true;
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, o.Transform.Position.Z);
        Game.StartGameplay();
        Host.RunSeconds(1f);
        // One second at speed 5 gives about 5 m; here the vector's length of 1 is no limit, since
        // a frame's step is only about 0.083 m.
        Assert.InRange(o.Transform.Position.Z, 4f, 6f);
    }
}
