/*
 * Drives the test car, or throws a crate, through trigger volumes built in code, and checks what
 * the volumes leave behind; two further tests cover lookup by key and scaling by distance. The
 * tests start with LaunchMain, which loads the main scene, then add their own objects, and those
 * that need motion call Game.StartGameplay before driving. World positions decide the outcome: the
 * volumes lie ahead on the z axis and the conditions compare the car's z with their faces. The
 * helpers for boxes, crates and driving are inherited.
 */
using System.Numerics;
using Game.Characters;
using Game.Level.Anchors;
using Game.Level.Buildings;
using Game.Level.Switches;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Tests.levels;

/// <summary>Scene switches, building facades, anchors and the distance scaler with the car of the flat test level.</summary>
public sealed class LevelSwitchTests : LevelPieceWorld
{
    /// <summary>
    /// Switches the object off before the caller adds any component, so the interiors, the anchor
    /// and the rider begin inactive and a later change of ActiveSelf can only come from the code
    /// under test.
    /// </summary>
    private static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void TheMaterialComesBackOnlyWhenTheLastOfTheCarsCollidersHasLeft()
    {
        LaunchMain();
        var v = Vehicle;
        var bumper = new SceneObject("Bumper");
        bumper.Transform.SetParent(v.rigid.Transform, false);
        // The bumper is a second collider 3.5 ahead of the car's body, so it enters and leaves the
        // gate well before the body does. That gap creates the moment the test is about.
        bumper.Transform.LocalPosition = new Vector3(0f, 0.3f, 3.5f);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var gate = Box("Gate", new Vector3(0f, 1.5f, 30f), new Vector3(8f, 4f, 6f), true);
        var plain = new Material("plain");
        var lit = new Material("lit");
        gate.SceneObject.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        gate.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = plain;
        var sw = gate.SceneObject.AddComponent<ChangeMaterialTrigger>();
        sw.materialOnEnter = lit;
        Host.RunFrame();
        Game.StartGameplay();
        var rend = gate.GetComponent<MeshRenderer>()!;
        // The gate is centred at z = 30 and 6 deep, so it spans 27 to 33 and 33 is its far face.
        float far = 33f;
        int between = 0;
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() =>
        {
            float front = bumper.Transform.Position.Z, body = v.rigid.Position.Z;
            // With a half depth of 0.15, a bumper centre beyond 33.3 means its rear face is clear
            // of the gate, while the body's centre is still short of 33. A trigger that reset on
            // the first exit would already show the plain material here.
            if (front - 0.3f > far && body < far)
            {
                between++;
                Assert.Same(lit, rend.SharedMaterial);
            }
            // Drives on to z = 39, so that the rear of the car is out as well before the final
            // material is checked.
            return body > far + 6f;
        }, 20f), "the car passes the gate");
        Host.Release(Finger);
        // The material check in the loop runs only in frames that meet its condition; without this
        // count the test could pass having checked nothing.
        Assert.True(between > 0, "the bumper left the gate while the body was inside");
        Assert.Same(plain, rend.SharedMaterial);
        Assert.False(sw.triggerEntered);
    }

    [Fact]
    public void OverlappingCrashProofZonesHoldUntilTheCarHasLeftBoth()
    {
        LaunchMain();
        // The zones span z = 20 to 30 and 27 to 37, so the car enters the second before it leaves
        // the first.
        Box("Zone1", new Vector3(0f, 1.5f, 25f), new Vector3(8f, 4f, 10f), true).SceneObject.AddComponent<UndestroyTrigger>();
        Box("Zone2", new Vector3(0f, 1.5f, 32f), new Vector3(8f, 4f, 10f), true).SceneObject.AddComponent<UndestroyTrigger>();
        Game.StartGameplay();
        var v = Vehicle;
        // At z = 31 the car's centre has passed the first zone's end at 30 but is inside the
        // second, so the counter must still be above zero whether or not the car's tail has left
        // the first.
        Assert.True(DriveUntil(() => v.rigid.Position.Z > 31f, 20f));
        Assert.True(v.undestroyableSemafor > 0);
        Assert.True(DriveUntil(() => v.rigid.Position.Z > 45f, 20f));
        Host.Release(Finger);
        // Zero, not merely a low number, shows that entries and exits balanced over both zones; a
        // leftover count would keep the car crash-proof for good.
        Assert.Equal(0, v.undestroyableSemafor);
    }

    [Fact]
    public void AFacadeSwapsInTheNextInteriorOfItsTypeUntilTheBufferIsUsedUp()
    {
        LaunchMain();
        var insides = Enumerable.Range(0, 2).Select(i => Inactive("Inside" + i).Transform).ToArray();
        var buffer = new SceneObject("Buffer").AddComponent<BuildingsInsideBuffer>();
        // The second entry is the one that serves the house type. The first has no list of
        // interiors, which gives the later lookups an empty entry to meet.
        buffer.insidesBuffer = new[]
        {
            new BuildingsInsideBuffer.InsideBuffer(),
            new BuildingsInsideBuffer.InsideBuffer { insidePrefabTrans = insides },
        };
        var facade = Box("Facade", new Vector3(0f, 1.5f, 25f), new Vector3(8f, 4f, 1f), true);
        // A turn of 10 degrees makes the rotation check meaningful, since an unrotated facade
        // would match an interior that was never turned.
        facade.Transform.Rotation = Quat.Euler(0f, 10f, 0f);
        facade.SceneObject.AddComponent<BuildingFloorsController>().myBuildingType = BuildingType.house;
        Game.StartGameplay();

        Assert.True(DriveUntil(() => insides[0].SceneObject.ActiveSelf, 20f), "the car crashes into the facade");
        Host.Release(Finger);
        Assert.False(facade.Enabled);
        Assert.Equal(facade.Transform.Position, insides[0].Position);
        Assert.True(Quat.Angle(facade.Transform.Rotation, insides[0].Rotation) < 0.01f);
        Assert.False(insides[1].SceneObject.ActiveSelf);
        // The crash already used the first interior, so this direct call takes the second, and the
        // same call on the next line finds nothing left.
        Assert.Same(insides[1], BuildingsInsideBuffer.Instance!.GetInside((int)BuildingType.house));
        Assert.Null(BuildingsInsideBuffer.Instance.GetInside((int)BuildingType.house)); // used up
        Assert.Null(BuildingsInsideBuffer.Instance.GetInside((int)BuildingType.blok));
        // An index past the end of the two-entry array must give null and not throw.
        Assert.Null(BuildingsInsideBuffer.Instance.GetInside(7));
    }

    [Fact]
    public void AWallBreaksForAFlungBodyOnceAndRaisesItsEventAtEveryHitButNotForTheCar()
    {
        LaunchMain();
        var wall = Box("Wall", new Vector3(0f, 1.5f, 25f), new Vector3(8f, 3f, 1f), true);
        var intact = new SceneObject("Intact");
        intact.Transform.SetParent(wall.Transform, false);
        var pieces = new SceneObject("Pieces");
        pieces.Transform.SetParent(wall.Transform, false);
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(pieces.Transform, false);
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>().IsKinematic = true;
        var w = wall.SceneObject.AddComponent<WallController>();
        w.noShutterParent = intact;
        w.shutterParent = pieces;
        int hits = 0;
        Host.RunFrame();
        w.OnVolumeEnterEvent.AddListener(() => hits++);
        // Nothing in the test switched the pieces off, so WallController hides them itself by the
        // end of its first frame.
        Assert.False(pieces.ActiveSelf);
        Game.StartGameplay();
        var v = Vehicle;
        Assert.True(DriveUntil(() => v.rigid.Position.Z > 28f, 20f));
        Host.Release(Finger);
        // The wall spans z = 24.5 to 25.5, so at z = 28 the car's centre is through it; no hit and
        // an intact wall show that the car does not count.
        Assert.Equal(0, hits);
        Assert.True(intact.ActiveSelf);

        for (int i = 0; i < 2; i++)
        {
            var thrown = Crate("Thrown" + i, new Vector3(0f, 1.5f, 20f));
            thrown.SceneObject.AddComponent<Game.Level.AffectOnKinematicRigids>();
            thrown.Velocity = new Vector3(0f, 0f, 15f);
            // The crate has under 5 units to cover at 15 per second, so 2 s is ample. The result
            // is not checked here, because a missed hit shows up in the count after the loop.
            Host.RunUntil(() => hits > i, 2f);
        }
        Assert.Equal(2, hits);
        Assert.False(intact.ActiveSelf);
        Assert.True(pieces.ActiveSelf);
        // The piece was made kinematic, so this shows that the break also handed it over to
        // physics.
        Assert.False(piece.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void AnAnchorIsFoundByItsExactKeyEvenWhenInactiveAndAFollowerWithoutOneStays()
    {
        LaunchMain();
        var anchor = Inactive("Pelvis");
        anchor.Transform.Position = new Vector3(3f, 4f, 5f);
        anchor.AddComponent<GOTarget>().key = "AnimBeginPelvis";
        Assert.Same(anchor.Transform, GOTarget.FindTarget("AnimBeginPelvis"));
        Assert.Null(GOTarget.FindTarget("animbeginpelvis"));

        var lost = new SceneObject("Lost");
        // A position away from the origin tells staying in place apart from being reset to zero.
        lost.Transform.Position = new Vector3(1f, 0f, 0f);
        var f = lost.AddComponent<GOFollow>();
        f.findByKey = true;
        f.key = "nothing";
        var follower = new SceneObject("Follower").AddComponent<GOFollow>();
        follower.findByKey = true;
        follower.key = "AnimBeginPelvis";
        Host.RunFrames(2);
        Assert.Equal(new Vector3(1f, 0f, 0f), lost.Transform.Position);
        Assert.Equal(anchor.Transform.Position, follower.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 3f)] // at the origin: no distance to measure against, the largest size
    [InlineData(0f, 0f, 40f, 2f)] // the rider halfway between the origin and the object
    public void TheDistanceScalerFollowsTheRidersDistanceAndStaysFiniteAtTheOrigin(float x, float y, float z, float expected)
    {
        LaunchMain();
        var rider = Inactive("Rider").AddComponent<RagdollController>();
        RagdollController.Ins = rider;
        rider.Transform.Position = new Vector3(0f, 0f, 20f);
        var o = new SceneObject("Sign");
        o.Transform.Position = new Vector3(x, y, z);
        var s = o.AddComponent<DistanceScaler>();
        // For the second case the rider is at 20 of 40, a ratio of one half, so the size is 1 + (3
        // - 1) * 0.5 = 2.
        s.baseScale = 1f;
        s.maxScale = 3f;
        Host.RunFrame();
        // The static reference is cleared before the assertions, so a failed one does not leave
        // this rider behind for later tests.
        RagdollController.Ins = null;
        Assert.True(o.Transform.LocalScale.IsFinite());
        Assert.Equal(expected, o.Transform.LocalScale.X, 3);
    }
}
