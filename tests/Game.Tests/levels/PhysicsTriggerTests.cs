/*
 * Puts level pieces into a stepped physics world and checks what they do to the bodies that meet
 * them. Tests that need the real car call LaunchMain first and then use Vehicle and Game; the
 * others build boxes and crates by hand and move them, or call the piece's own method. In general
 * a piece is added, its fields are set, and the host then runs frames before the outcome is read,
 * since wake-up and trigger contact happen there. The crate tests at the end also depend on unlock
 * flags in StoredSettings, which PreGameplayBoard reads too.
 */
using System.Numerics;
using Game.Flow;
using Game.Level.Forces;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.levels;

/// <summary>The small physics pieces of the levels: drag zones, the one-shot switch, the pull, the spin damper and the boost strip.</summary>
public sealed class PhysicsTriggerTests : LevelPieceWorld
{
    /// <summary>
    /// The drag moves at towardSpeed, here 1 per second, so half a second shifts it by about 0.5.
    /// On the ground that ends near own + 0.5, far short of the target of 3; in the air a drag
    /// raised by 0.5 has just enough time to return to its own value.
    /// </summary>
    [Theory]
    [InlineData(false, true)] // on the ground: toward the zone's drag, and braking once slower than 50
    [InlineData(true, false)] // in the air: back toward its own drag, no braking
    public void ADragZoneActsOnTheGroundOnlyAndBrakesOnceSlow(bool inAir, bool brakes)
    {
        LaunchMain();
        Game.StartGameplay();
        Host.RunFrames(2);
        var v = Vehicle;
        // Gravity goes off before the lift so that the car stays up for the whole test, and the
        // zone is placed afterwards because it is centred on the car's position at that moment.
        if (inAir)
        {
            v.rigid.UseGravity = false;
            v.rigid.Position += new Vector3(0f, 30f, 0f);
            Host.RunFrames(2);
        }
        var zone = Box("Mud", v.rigid.Position, new Vector3(8f, 6f, 8f), true).SceneObject.AddComponent<AddDragTrigger>();
        zone.targetDrag = 3f;
        zone.towardSpeed = 1f;
        Host.RunFrames(3);
        Assert.Same(v, zone.currentRwd);
        // The zone's record of the drag the car came with is the base for both expectations, so
        // the test does not depend on how the car is set up.
        float own = zone.defaultDrag;
        if (inAir) v.rigid.Drag = own + 0.5f;
        Host.RunSeconds(0.5f);
        // Guards the setup: if the wheels were not where the case wants them, the drag checks
        // below would prove nothing. The message prints the state for that reason.
        Assert.True(inAir == v.allWheelsInAir, $"in the air: {v.allWheelsInAir}, drag {v.rigid.Drag}, own {own}, braking {v.braking}");
        if (inAir) Assert.Equal(own, v.rigid.Drag, 2);
        else Assert.InRange(v.rigid.Drag, own + 0.4f, own + 0.6f);
        Assert.Equal(!brakes, zone.waitingForBraking); // the zone's own braking call
        if (brakes) Assert.True(v.braking);
    }

    /// <summary>
    /// Two bodies enter the same trigger, and the layer alone tells them apart: the stray keeps its
    /// default layer and leaves the switch untouched, the car carries CarLayerValue and fires it.
    /// All four lists are filled, so one firing has to show four effects.
    /// </summary>
    [Fact]
    public void TheSwitchFiresOnceForTheVehicleLayerReleasingAddingAndSwitchingObjects()
    {
        var sw = Box("Switch", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 2f), true).SceneObject.AddComponent<TriggerRigidbody>();
        var held = Crate("Held", new Vector3(10f, 3f, 0f));
        // Held starts kinematic so that its release can be seen as the flag turning false. The
        // stray and the car are kinematic for another reason: they stay where the test puts them
        // instead of falling.
        held.IsKinematic = true;
        var bare = Box("Bare", new Vector3(14f, 3f, 0f), Vector3.One, false).SceneObject;
        var on = new SceneObject("On");
        on.SetActive(false);
        var off = new SceneObject("Off");
        sw.enableRigidbodies = new Rigidbody?[] { held };
        sw.addRigidbodies = new SceneObject?[] { bare };
        sw.enableObjects = new SceneObject?[] { on };
        sw.disableObjects = new SceneObject?[] { off };
        var stray = Crate("Stray", new Vector3(0f, 1f, -6f));
        stray.IsKinematic = true;
        // This frame runs with the stray still outside, so its move to the centre of the box is a
        // real entry.
        Host.RunFrame();
        stray.Position = new Vector3(0f, 1f, 0f);
        Host.RunFrames(2);
        Assert.False(sw.triggered);
        var car = Crate("Car", new Vector3(0f, 1f, 6f));
        car.IsKinematic = true;
        car.SceneObject.Layer = RearWheelDrive.CarLayerValue;
        car.Position = new Vector3(0f, 1f, 0f);
        Host.RunFrames(2);
        Assert.True(sw.triggered);
        Assert.False(held.IsKinematic);
        // Bare was built without a Rigidbody by this test, so finding one with mass 1 shows that
        // the switch added it.
        Assert.Equal(1f, bare.GetComponent<Rigidbody>()!.Mass);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    /// <summary>
    /// The times bracket the window. The first body is still damped 1 s after its last contact and
    /// free again 1.7 s after it, so the contact at 0 s alone could not have kept it damped until 2
    /// s if the window were shorter than that; the restored value must be the body's own 0.1, not
    /// the damped 1.
    /// </summary>
    [Fact]
    public void TwoDampersOfOneBodyShareOneWindowAndAnotherBodyKeepsItsOwn()
    {
        Rigidbody Body(string name, float x, out SlowRigidbodyRotate a, out SlowRigidbodyRotate b)
        {
            var body = Crate(name, new Vector3(x, 5f, 0f));
            body.AngularDrag = 0.1f;
            body.UseGravity = false;
            // Both boxes are children of one body, each with its own damper, which is how two
            // components come to act on the same AngularDrag.
            var pa = Box(name + "A", new Vector3(x - 0.5f, 5f, 0f), Vector3.One * 0.5f, false, body.Transform);
            var pb = Box(name + "B", new Vector3(x + 0.5f, 5f, 0f), Vector3.One * 0.5f, false, body.Transform);
            a = pa.SceneObject.AddComponent<SlowRigidbodyRotate>();
            b = pb.SceneObject.AddComponent<SlowRigidbodyRotate>();
            return body;
        }
        var first = Body("First", 0f, out var a, out var b);
        var second = Body("Second", 20f, out var c, out _);
        Host.RunFrame();

        a.OnContact(a.collider!);
        Assert.Equal(1f, first.AngularDrag, 4);
        Host.RunSeconds(1f);
        b.OnContact(b.collider!); // within the window: extends it, starts no second routine
        Assert.False(b.IsRoutineRunning(SlowRigidbodyRotate.RoutineName));
        c.OnContact(c.collider!); // another body damps at the same time
        Assert.Equal(1f, second.AngularDrag, 4);
        Host.RunSeconds(1f);
        Assert.Equal(1f, first.AngularDrag, 4); // 2 s after the first contact, 1 s after the second
        // Now 2.7 s after the first contact and 1.7 s after the contacts of b and c, so both
        // bodies must have their own drag back.
        Host.RunSeconds(0.7f);
        Assert.Equal(0.1f, first.AngularDrag, 4);
        Assert.Equal(0.1f, second.AngularDrag, 4);
    }

    /// <summary>
    /// The speed sent out is the larger of factor times speed and the minimum: 10 x 2 = 20 with no
    /// minimum, 25 when the minimum exceeds that 20, and 1.5 x 20 = 30 when it lies above the
    /// minimum of 12.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0f, 20f)]
    [InlineData(10f, 2f, 25f, 25f)] // the minimum above ten times the entry speed: exactly the minimum
    [InlineData(1.5f, 20f, 12f, 30f)]
    public void TheBoostStripSendsTheVehicleAlongItAtItsSpeedTimesTheFactorAtLeastTheMinimum(float factor, float speed, float min, float expected)
    {
        var strip = new SceneObject("Strip");
        // A quarter turn about the vertical puts the strip's forward on the X axis, so a boost
        // along the world's Z would fail the check on X.
        strip.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var arrows = strip.AddComponent<SpeedArrowsTrigger>();
        arrows.powerFactor = factor;
        arrows.minVelocityMagnitude = min;
        Host.RunFrame();
        var v = arrows.BoostVelocity(speed);
        Assert.Equal(expected, v.Length(), 3);
        Assert.Equal(strip.Transform.Forward.X * expected, v.X, 3);
    }

    [Fact]
    public void OneArrowAtATimeRunsAlongTheStripAndTheVehicleIsBoostedOnce()
    {
        LaunchMain();
        var strip = Box("Strip", new Vector3(0f, 0.5f, 25f), new Vector3(6f, 1f, 6f), true);
        // The arrows are in place before the component is added, so they exist whenever it gathers
        // its renderers.
        for (int i = 0; i < 4; i++)
        {
            var arrow = new SceneObject("Arrow" + i);
            arrow.Transform.SetParent(strip.Transform, false);
            arrow.AddComponent<MeshRenderer>();
        }
        var arrows = strip.SceneObject.AddComponent<SpeedArrowsTrigger>();
        arrows.powerFactor = 1.5f;
        arrows.minVelocityMagnitude = 30f;
        Host.RunFrame();
        // Five steps over four arrows take the index through 1, 2, 3, 0, 1, which covers the wrap
        // and the step after it.
        for (int step = 1; step <= 5; step++)
        {
            arrows.NextAnimStep();
            Assert.Equal(step % 4, arrows.animIndex);
            Assert.Single(arrows.renderers, r => r.SharedMaterial == arrows.highlightMat);
        }
        Game.StartGameplay();
        Assert.True(DriveUntil(() => arrows.boosted), "the car drives over the strip");
        // The minimum is 30; the bound of 29 leaves room for speed lost between the boost and this
        // reading.
        Assert.True(Vehicle.rigid.Velocity.Z >= 29f, $"boosted to {Vehicle.rigid.Velocity}");
        // With its collider off the strip cannot meet the car again during the boost, and all
        // arrows are lit until boosted drops back.
        Assert.False(arrows.collider!.Enabled);
        Assert.All(arrows.renderers, r => Assert.Same(arrows.highlightMat, r.SharedMaterial));
        Host.RunSeconds(0.6f);
        Assert.False(arrows.boosted);
        Assert.True(arrows.renderers.Count(r => r.SharedMaterial == arrows.highlightMat) <= 1, "the running light resumes");
    }

    /// <summary>
    /// Builds a crate for the given tool index with the glow showing and the hit effect hidden, the
    /// state that Collect reverses. The caller must run a frame before reading whether the crate is
    /// shown.
    /// </summary>
    private static UnlockHitCrate ToolCrate(int tool)
    {
        var o = new SceneObject("Crate");
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(o.Transform, false);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(o.Transform, false);
        hit.SetActive(false);
        var crate = o.AddComponent<UnlockHitCrate>();
        crate.hitIndex = tool;
        crate.glowParticles = glow;
        crate.hitParticles = hit;
        return crate;
    }

    [Theory]
    [InlineData(true, 1, false, true)]   // a locked tool: the crate waits in the level
    [InlineData(true, 1, true, false)]   // the tool is unlocked on this level already
    [InlineData(true, 0, false, false)]  // the first tool is never locked
    [InlineData(false, 2, false, false)] // without the HUD every tool is open
    public void ACrateStaysOnlyWhileItsToolIsLocked(bool hud, int tool, bool unlocked, bool shown)
    {
        LaunchMain();
        DebugController.SetDebugValue(DebugValueType.HUD_ENABLED, hud);
        try
        {
            if (unlocked) StoredSettings.SetInt(PreGameplayBoard.UnlockKey(tool, 0), 1);
            var crate = ToolCrate(tool);
            Host.RunFrame();
            Assert.Equal(shown, crate.SceneObject.ActiveSelf);
        }
        finally { DebugController.SetDebugValue(DebugValueType.HUD_ENABLED, true); }
    }

    /// <summary>
    /// The first crate's tool is unlocked after the crate has already decided to stay, so its
    /// disappearance proves a second look once gameplay starts. The other crate's tool stays locked
    /// until Collect is called.
    /// </summary>
    [Fact]
    public void ACrateLooksAgainAtTheRunsStartAndCollectingItUnlocksItsToolOnce()
    {
        LaunchMain();
        var board = new SceneObject("PreGameBoard").AddComponent<PreGameplayBoard>();
        var early = ToolCrate(1);
        var taken = ToolCrate(2);
        Host.RunFrame();
        Assert.True(early.SceneObject.ActiveSelf);
        // unlocked by its video on the menu: gone as the run starts
        StoredSettings.SetInt(PreGameplayBoard.UnlockKey(1, 0), 1);
        Game.StartGameplay();
        Host.RunFrames(2);
        Assert.False(early.SceneObject.ActiveSelf);
        Assert.True(taken.SceneObject.ActiveSelf);

        taken.Collect();
        Assert.True(PreGameplayBoard.IsButtonUnlocked(2));
        Assert.False(taken.glowParticles!.ActiveSelf);
        Assert.True(taken.hitParticles!.ActiveSelf);
        Assert.Equal(2, board.buttonIndexToUnlock);
        // Zero serves as a marker here: if the second Collect announced the tool again, the index
        // would return to 2.
        board.buttonIndexToUnlock = 0;
        taken.Collect();
        Assert.Equal(0, board.buttonIndexToUnlock);
        Assert.Empty(Errors);
    }
}
