/*
 * Checks the path from a strike on a win target to what it leaves behind. The theory strikes a
 * SceneTarget with a driven car, with a car that was reset, and with a crate while no vehicle is
 * launched; only the first may win, yet all three must free the shards and switch the collider
 * off. The last test flings a crate at a LiveOpsTarget, whose hit wins the mission and also ends
 * the slow motion. Both tests run a frame after building, before anything is struck.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The scene target: the win asked of the vehicle, told once; a refused win and a hit without a vehicle still shatter. The live-ops target.</summary>
public sealed class SceneTargetTests : LevelPieceWorld
{
    public enum Run { Won, Reset, NoVehicle }

    private SceneTarget Target(float z)
    {
        var volume = Box("SceneTarget", new Vector3(0f, 2f, z), new Vector3(8f, 4f, 2f), true);
        var shards = Shards("Shards", new Vector3(0f, 0f, z), 4);
        // The shards start as children of the volume, so the null parent asserted after the hit
        // shows that the hit detached them.
        shards.SetParent(volume.Transform, true);
        var target = volume.SceneObject.AddComponent<SceneTarget>();
        target.shatterParent = shards;
        target.clampRigidVelocity = true;
        return target;
    }

    [Theory]
    [InlineData(Run.Won)]
    [InlineData(Run.Reset)]
    [InlineData(Run.NoVehicle)]
    public void AHitShattersOnceAndWinsOnlyWhenTheVehicleAllowsIt(Run run)
    {
        if (run != Run.NoVehicle)
        {
            LaunchMain();
            Game.StartGameplay();
        }
        var target = Target(30f);
        int wins = 0, staticWins = 0, hitEvents = 0;
        target.sceneWinEvent += _ => wins++;
        SceneTarget.sceneWinEventStaticEvent += _ => staticWins++;
        target.OnHitEvent.AddListener(() => hitEvents++);
        Host.RunFrame();
        Rigidbody body;
        if (run == Run.NoVehicle)
        {
            body = Crate("Thrown", new Vector3(0f, 3f, 25f));
            body.UseGravity = false;
            body.Velocity = new Vector3(2f, 4f, 10f);
            // Calling the hit directly, with no frame since the velocity was set, gives the clamp
            // exactly (2, 4, 10) to work on.
            target.HitTarget(body);
        }
        else
        {
            body = Vehicle.rigid;
            if (run == Run.Reset)
            {
                Vehicle.Jump();
                Vehicle.SoftResetGameplay(false);
                body.IsKinematic = false;
                body.Velocity = new Vector3(2f, 4f, 10f);
                target.HitTarget(body);
            }
            else Assert.True(DriveUntil(() => target.hitted), "the car reaches the target");
        }
        bool won = run == Run.Won;
        Assert.True(target.hitted);
        Assert.False(target.coll!.Enabled);
        Assert.Null(target.shatterParent!.Parent);
        Assert.True(target.shatterParent.SceneObject.ActiveSelf);
        Assert.All(target.shatterRigids, r => Assert.False(r!.IsKinematic));
        Assert.Equal(won, GameManager.win);
        int told = won ? 1 : 0;
        // The three counts move together: 1 each when won, 0 each when refused. The same tuple
        // after the second hit shows that nothing was told again.
        Assert.Equal((told, told, told), (wins, staticWins, hitEvents));
        if (!won) Assert.Equal(new Vector3(1f, 0f, 5f), body.Velocity); // half the horizontal speed, none of the vertical

        target.HitTarget(body); // a target reacts once
        Assert.Equal((told, told, told), (wins, staticWins, hitEvents));
        Assert.Same(target, SceneTarget.Ins);
    }

    [Fact]
    public void AFlungCrateReachingALiveOpsTargetWinsTheMissionShattersItAndEndsTheSlowMotionGently()
    {
        LaunchMain();
        var missions = new SceneObject("LiveOps").AddComponent<LiveOpsManager>();
        var volume = Box("LiveOpsTarget", new Vector3(0f, 2f, 30f), new Vector3(4f, 4f, 2f), true);
        var target = volume.SceneObject.AddComponent<LiveOpsTarget>();
        target.shatterParent = Shards("Shards", new Vector3(0f, 0f, 30f), 6);
        var slow = new SceneObject("SlowMotion").AddComponent<LiveOpsSlowMotionTrigger>();
        var crate = Crate("Crate", new Vector3(0f, 2f, 24f));
        crate.SceneObject.AddComponent<AffectOnKinematicRigids>();
        crate.UseGravity = false;
        int wins = 0;
        missions.LevelWin += () => wins++;
        Host.RunFrame();
        slow.EnableSlowMotion();
        Host.RunFrames(3);
        Assert.Equal(SlowMotionTriggerBase.SlowTimeScale, Time.TimeScale);

        crate.Velocity = new Vector3(0f, 0f, 12f);
        // With gravity off the crate flies level at 12 m/s from z 24 to the target's near face at
        // z 29, under half a second, so the limit of 5 leaves ample room.
        Assert.True(Host.RunUntil(() => missions.win, 5f), "the crate reaches the target");
        Assert.Equal(1, wins);
        Assert.False(volume.Enabled);
        Assert.All(target.shatterRigids, r => Assert.False(r!.IsKinematic));
        Assert.False(slow.slowMoEnabled);
        Host.RunFrames(24); // at a real second per full recovery, not the quarter second of a vehicle leaving
        // 24 frames are 0.4 s, so at 1 per second the scale climbs from 0.2 to about 0.6. The
        // quicker recovery would already be at 1.
        Assert.InRange(Time.TimeScale, 0.55f, 0.75f);
        // Slowing again must be refused here: the recovery runs on, and 30 more frames take it up
        // to the cap of 1.
        slow.EnableSlowMotion();
        Host.RunFrames(30);
        Assert.Equal(1f, Time.TimeScale);
    }
}
