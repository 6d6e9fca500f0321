/*
 * Covers the ways a FinishTarget is reached: by the driven car, by a flung prop, and as a shredder
 * that pulls bodies in. The tests with a car launch the main game and place targets with the
 * Target helper, while the shredder and the bricks are tried without it. IsDone and IsShredding
 * are static and shared by all targets, so what one target does decides how the next one reacts.
 */
using System.Numerics;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using T = Game.Vehicles.PointsManager.PointsType;

namespace Game.Tests.levels;

/// <summary>The finish target: the car driving into its shatter mode, the shredder's slots and travel, the finish bricks.</summary>
public sealed class FinishTargetTests : LevelPieceWorld
{
    private FinishTarget Target(float z, bool onlyKill = false)
    {
        var volume = Box("Target", new Vector3(0f, 2f, z), new Vector3(8f, 4f, 2f), true);
        var shards = Shards("Shards", new Vector3(0f, 0f, z + 1.5f), 6);
        // Hidden here, so that finding the shards active later proves that the target shows them
        // itself on waking.
        shards.SceneObject.SetActive(false);
        volume.SceneObject.SetActive(false); // woken once its fields are set, as a scene would
        var target = volume.SceneObject.AddComponent<FinishTarget>();
        target.shatterParent = shards;
        target.onlyKill = onlyKill;
        volume.SceneObject.SetActive(true);
        return target;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCarDrivingIntoAShatterTargetIsPaidThenEndsItsRunShattersAndBlasts(bool onlyKill)
    {
        LaunchMain();
        var target = Target(30f, onlyKill);
        var second = Target(60f);
        Assert.True(target.shatterParent!.SceneObject.ActiveSelf);
        Assert.All(target.shatterRigids, r => Assert.True(r!.IsKinematic));
        // Stands off to the side at x 6, so a push away from the target shows as a positive x
        // velocity.
        var neighbour = Crate("Neighbour", new Vector3(6f, 0.5f, 33f));
        int finishEvents = 0;
        FinishTarget.OnFinishTriggerEvent += () => finishEvents++;
        Game.StartGameplay();
        var v = Vehicle;

        Assert.True(DriveUntil(() => v.isEnded), "the car reaches the target");
        // Noted before the second target is hit, so that a further payment can be told apart.
        int paid = Points.currentPoints[(int)T.hit];
        Assert.InRange(paid, 500, 1000);
        // A kill-only target ends the run but leaves IsDone false, and that flag decides whether
        // the second target still reacts.
        Assert.Equal(!onlyKill, FinishTarget.IsDone);
        Assert.Equal(1, finishEvents);
        Assert.False(target.thisCollider!.Enabled);
        Assert.All(target.shatterRigids, r => Assert.False(r!.IsKinematic));
        Assert.All(target.shatterMeshs, m => Assert.False(m!.IsTrigger));
        Host.RunFrames(2);
        Assert.True(neighbour.Velocity.X > 0.1f, $"the blast pushes the neighbour away ({neighbour.Velocity})");

        // a second target does nothing once the first is done; after a kill-only target it still pays and finishes
        second.HitTarget(v.rigid);
        Assert.Equal(onlyKill, second.shatterRigids.All(r => !r!.IsKinematic));
        Assert.Equal(onlyKill, Points.currentPoints[(int)T.hit] > paid);
        Assert.True(FinishTarget.IsDone);
    }

    [Fact]
    public void AFlungPropFinishesTheTargetWithoutEndingTheRunUntilTheCarBrakes()
    {
        LaunchMain();
        var target = Target(60f);
        var crate = Crate("Crate", new Vector3(0f, 2f, 52f));
        crate.SceneObject.AddComponent<AffectOnKinematicRigids>();
        // Without gravity the crate keeps its height of 2 and covers the 8 m to the target at 15
        // m/s in just over half a second.
        crate.UseGravity = false;
        Game.StartGameplay();
        var v = Vehicle;
        Assert.True(DriveUntil(() => v.rigid.Position.Z > 5f), "the car sets off");
        v.Jump();
        Host.Release(Finger);

        crate.Velocity = new Vector3(0f, 0f, 15f);
        Assert.True(Host.RunUntil(() => FinishTarget.IsDone, 3f), "the crate reaches the target");
        Assert.All(target.shatterRigids, r => Assert.False(r!.IsKinematic));
        // Ten frames with the finish done and the run still going show that the prop's hit alone
        // does not end it.
        Host.RunFrames(10);
        Assert.False(v.isEnded);
        v.EnableBraking(); // as at the car's landing
        Assert.True(Host.RunUntil(() => v.isEnded, 1f), "the braking ends the run at the finish at once");
    }

    [Fact]
    public void AShredderSwallowsItsLimitOfLoosePartsAndNotOneMoreThenTheBodyArrives()
    {
        var parent = new SceneObject("Shredder");
        var end = new SceneObject("End").Transform;
        end.SetParent(parent.Transform, false);
        end.LocalPosition = new Vector3(0f, 0f, 3f);
        var o = new SceneObject("Mouth");
        o.Transform.SetParent(parent.Transform, false);
        // Switched off until the shredder flag and end point are set, so that the target wakes as
        // a shredder.
        o.SetActive(false);
        var shredder = o.AddComponent<FinishTarget>();
        shredder.itsShredder = true;
        shredder.shredderEndPosition = end;
        o.SetActive(true);

        var main = Crate("Body", new Vector3(0f, 1f, -2f));
        main.IsKinematic = true; // as the vehicle or the ragdoll holds its body for the shredder
        // The body goes in through the Rigidbody overload and the loose parts below through the
        // Collider one; only the body's arrival ends the shredding.
        Assert.True(shredder.ShreddIt(main));
        Assert.True(FinishTarget.IsDone && FinishTarget.IsShredding);
        // One part more than the limit of 20. The last must stay untouched: collider on, not
        // kinematic and without a parent.
        var parts = Enumerable.Range(0, 21).Select(i => Crate("Part" + i, new Vector3(i, 1f, -4f))).ToList();
        foreach (var p in parts) shredder.ShreddIt(p.GetComponent<Collider>()!);

        Assert.All(parts.Take(20), p => Assert.False(p.GetComponent<Collider>()!.Enabled));
        Assert.All(parts.Take(20), p => Assert.True(p.IsKinematic));
        var last = parts[20];
        Assert.True(last.GetComponent<Collider>()!.Enabled);
        Assert.False(last.IsKinematic);
        Assert.Null(last.Transform.Parent);

        Assert.True(Host.RunUntil(() => !FinishTarget.IsShredding, 20f), "the main body arrives at the end point");
        Assert.True(Vector3.Distance(main.Transform.Position, end.Position) < 0.75f);
        // The body has to shrink on its way in: the bound is 0.15 with a margin of 0.075.
        Assert.True(main.Transform.LossyScale.Y < 0.15f + 0.075f);
    }

    /// <summary>
    /// Cut to nine characters, "target_x2 (4)" is "target_x2" and "target_x3b" is "target_x3".
    /// "target_x" has only eight, so the cut must cope with shorter names, which keep scale 1.
    /// </summary>
    [Theory]
    [InlineData("target_x2", 1.2f)]
    [InlineData("target_x2 (4)", 1.2f)]
    [InlineData("target_x3b", 1.1f)]
    [InlineData("target_x", 1f)]
    [InlineData("brick", 1f)]
    public void AFinishBrickIsScaledByTheFirstNineLettersOfItsName(string name, float scale)
    {
        // The name is given before the component is added, and the scale is read without running a
        // frame, so it has to be set on waking.
        var brick = new SceneObject(name).AddComponent<FinishBrick>();
        Assert.Equal(new Vector3(scale), brick.Transform.LocalScale);
    }
}
