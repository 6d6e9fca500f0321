using System.Numerics;
using Game.Flow;
using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>Reset zones, teleport gates and spikes with the car of the flat test level.</summary>
public sealed class RunTriggerTests : LevelPieceWorld
{
    public enum Moment { BeforeJump, AfterJump, AfterFinish }

    /// <summary>A reset zone of the level, away from the run (zones wake with their level).</summary>
    private static TriggerReset Zone(bool hardReset = false)
    {
        var zone = Box("Water", new Vector3(0f, -50f, 0f), new Vector3(6f, 6f, 8f), true).SceneObject.AddComponent<TriggerReset>();
        zone.hardReset = hardReset;
        return zone;
    }

    /// <summary>Drops the zone around the car, so the next physics step finds the car inside it.</summary>
    private static void AroundTheCar(TriggerReset zone) => zone.Transform.Position = Vehicle.rigid.Position;

    [Theory]
    [InlineData(Moment.BeforeJump)]
    [InlineData(Moment.AfterJump)]
    [InlineData(Moment.AfterFinish)]
    public void TheFirstResetZoneEndsTheRunInPlaceOnceAndNoneActsAfterTheFinish(Moment moment)
    {
        LaunchMain();
        var (first, second) = (Zone(), Zone(hardReset: true));
        var game = Game;
        game.StartGameplay();
        var v = Vehicle;
        if (moment != Moment.BeforeJump) v.Jump();
        if (moment == Moment.AfterFinish) FinishTrigger.IsDone = true;
        AroundTheCar(first);
        Host.RunFrames(3);

        switch (moment)
        {
            case Moment.BeforeJump: // the attempt starts again
                Assert.True(game.IsDestroyed);
                return;
            case Moment.AfterFinish:
                Assert.False(TriggerReset.isReseted);
                Assert.False(v.hasReseted);
                return;
        }
        Assert.True(TriggerReset.isReseted);
        Assert.True(GameManager.triggerResetInvoked);
        Assert.True(v.hasReseted);
        AroundTheCar(second); // a second zone in the same run does nothing
        Host.RunFrames(3);
        Assert.False(game.IsDestroyed);
    }

    [Fact]
    public void AGateSendsTheCarOutOfItsPartnerTurnedAsTheGatesAreAndBothAreBlindForARealSecond()
    {
        LaunchMain();
        var entry = Box("Entry", new Vector3(0f, 1f, 15f), new Vector3(8f, 4f, 2f), true).SceneObject.AddComponent<Teleport>();
        var exit = Box("Exit", new Vector3(0f, 3f, 200f), new Vector3(8f, 4f, 2f), true).SceneObject.AddComponent<Teleport>();
        exit.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        exit.freezeRotation = true;
        entry.ConnectedTeleport = exit;
        Game.StartGameplay();
        var v = Vehicle;
        Assert.True(DriveUntil(() => v.rigid.Position.Z > 150f, 20f), "the car comes out of the far gate");
        Host.Release(Finger);

        Assert.InRange(v.rigid.Position.X, -1f, 1f);
        Assert.True(v.rigid.Velocity.X > 2f * MathF.Abs(v.rigid.Velocity.Z), $"the car drives along +x now ({v.rigid.Velocity})");
        Assert.False(entry.coll!.Enabled);
        Assert.False(exit.coll!.Enabled);
        Time.TimeScale = 0.25f; // the blindness runs on real time
        Host.RunSeconds(0.9f);
        Assert.False(entry.coll.Enabled);
        Host.RunSeconds(0.2f);
        Assert.True(entry.coll.Enabled && exit.coll.Enabled);
    }

    [Theory]
    [InlineData(-6f, 1f)]
    [InlineData(6f, 1f)] // a climbing plane glides down all the same
    [InlineData(-6f, 0.01f)] // deep slow motion: the glide stops at its time-out of 5 real seconds
    public void ALandingGlidesTheCarDownOntoTheRunwaysFloorAndHandsTheBodyBack(float climb, float timeScale)
    {
        LaunchMain();
        var runway = Box("Runway", new Vector3(0f, 5f, 80f), new Vector3(8f, 2f, 40f), true).SceneObject.AddComponent<LandingTrigger>();
        Host.RunFrame();
        var body = Vehicle.rigid;
        body.Position = new Vector3(0f, 4f, 70f);
        body.Velocity = new Vector3(0f, climb, 10f);
        Time.TimeScale = timeScale;
        runway.DoLanding(Vehicle);
        Assert.True(body.IsKinematic);
        Assert.False(Vehicle.Enabled);
        Assert.False(runway.GetComponent<Collider>()!.Enabled);

        Assert.True(Host.RunUntil(() => !body.IsKinematic, 6f), "the body is handed back");
        if (timeScale < 1f)
        {
            Assert.InRange(Time.UnscaledElapsed, 5f, 6f);
            Assert.InRange(body.Position.Z, 70.1f, 72f); // a twentieth of the glide's distance
            return;
        }
        Assert.Equal(5f - 3.5f + 0.001f, body.Position.Y, 3);
        Assert.InRange(body.Position.Z, 74.5f, 75.5f); // half the speed's second: the glide eases out
        Assert.False(Vehicle.Enabled);
    }

    [Fact]
    public void SpikesBrakeTheCarToAHaltStickItAndEndItsRun()
    {
        LaunchMain();
        var spikes = Box("Spikes", new Vector3(0f, 1f, 20f), new Vector3(8f, 4f, 6f), true).SceneObject.AddComponent<SpikesTrigger>();
        Game.StartGameplay();
        var v = Vehicle;
        Assert.True(DriveUntil(() => SpikesTrigger.IsOnSpikes), "the car reaches the spikes");
        Assert.False(v.rigid.UseGravity);
        Assert.True(Host.RunUntil(() => v.isEnded, 5f), "the run ends on the spikes");
        Assert.True(v.rigid.IsKinematic);
        Assert.Same(spikes.Transform, v.Transform.Parent);
        Assert.False(SpikesTrigger.IsOnSpikes);
    }
}
