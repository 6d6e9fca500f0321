/*
 * Steps the larger level events through their phases and checks the state after each one. The
 * tests build a small scene in code, let frames run, then trigger the event by moving a body into
 * a volume, by a direct call, or by letting a limb drop on the ground. Rig supplies the camera for
 * the dragon and ape tests, while Body and Touch make and move the things that strike. Delays set
 * on the dragon are shorter than the waits that follow them, so the two have to be changed
 * together.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level.SetPieces;
using Game.Presentation;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The set pieces on the test level, whose car carries no rider: the dragon, the giant ape's camera, the meteors and the endless level.</summary>
public sealed class SetPieceTests : LevelPieceWorld
{
    private static CameraMove Rig()
    {
        var rig = new SceneObject("CameraRig").AddComponent<CameraMove>();
        new SceneObject("Camera", true, rig.Transform).AddComponent<Platform.Render.Camera>();
        return rig;
    }

    /// <summary>A body passing through a volume at z 40: the car's own collider, a rider's body or a stranger.</summary>
    private void Touch(Collider volume, SceneObject toucher)
    {
        var at = toucher.Transform.Position;
        // The volume's position is read at the call, since the dragon that carries it may have
        // glided away from where it was placed.
        toucher.Transform.Position = volume.Transform.Position;
        Host.RunFrames(3);
        toucher.Transform.Position = at;
        Host.RunFrames(2);
    }

    /// <summary>
    /// Makes a kinematic sphere, which stays where it is put, and parks it at z 0, clear of the
    /// dragon's volume. The RagdollSoundController is the one difference between a rider's body and
    /// a stranger.
    /// </summary>
    private static SceneObject Body(string name, bool riderBody)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(10f, 1f, 0f);
        o.AddComponent<SphereCollider>();
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (riderBody) o.AddComponent<RagdollSoundController>();
        return o;
    }

    [Fact]
    public void TheDragonWaitsForTheRunLooksAheadWithoutARiderAndFiresOnceWhenARiderTouchesIt()
    {
        LaunchMain();
        Rig();
        var volume = Box("Dragon", new Vector3(0f, 3f, 40f), new Vector3(4f, 4f, 4f), trigger: true);
        var dragon = volume.SceneObject.AddComponent<CastleDragon>();
        dragon.gameplayTargetPos = new Vector3(0f, 3f, 35f);
        dragon.startLookingDelay = 0.2f;
        // The fire starts switched off, so its ActiveSelf turning true shows that the jaw fire was
        // lit.
        var fire = new SceneObject("Fire", false, dragon.Transform).AddComponent<Platform.Particles.ParticleSystem>();
        dragon.jawFireParticle = fire;
        dragon.fireParticlesDelay = 0.3f;
        // A second is well past the looking delay of 0.2, so a still dragon is waiting for the run
        // and not for its delay.
        Host.RunSeconds(1f);
        Assert.Null(dragon.target); // the test car has no rider: nothing to watch, and nothing breaks
        Assert.Equal(new Vector3(0f, 3f, 40f), dragon.Transform.Position); // no run yet: no glide

        Game.StartGameplay();
        Host.RunSeconds(1f);
        Assert.True(dragon.allowLooking);
        Assert.True(dragon.Transform.Position.Z < 39.5f, "glides toward its place once the run is on");

        Touch(volume, Body("Stranger", riderBody: false));
        Assert.False(dragon.animPlayed);
        Touch(volume, Body("Limb", riderBody: true));
        Assert.True(dragon.animPlayed);
        Assert.True(Host.RunUntil(() => fire.SceneObject.ActiveSelf, 1f), "the jaw fire lights after its delay");
    }

    [Fact]
    public void TheApesCameraHoldsItsTargetUntilTheShowStartsEvenWithoutARider()
    {
        LaunchMain();
        var rig = Rig();
        var ape = new SceneObject("Ape");
        var look = new SceneObject("Look");
        var level = new SceneObject("KingKong").AddComponent<KingKongLevel>();
        level.kingKong = ape;
        level.cameraTarget = look;
        Host.RunFrames(3);
        Assert.Same(look.Transform, rig.target);
        var show = new SceneObject("Show").AddComponent<AnimationBeginningGame>();
        show.hitAudioEnabled = false;
        show.StartAnimation(); // the car has no rider: the camera stays where it was
        // No frame runs after StartAnimation, so the level must learn of the show within the call
        // itself.
        Assert.True(level.animationEnded);
        Host.RunSeconds(0.2f);
        Assert.Same(look.Transform, rig.target);
    }

    [Fact]
    public void MeteorsRainAndComeBackWithTheirSizesMassesAndSpeeds()
    {
        LaunchMain();
        var storm = new SceneObject("Storm").AddComponent<MeteorStorm>();
        for (int i = 0; i < 3; i++)
        {
            var m = new SceneObject("Meteor" + i, true, storm.Transform);
            m.Transform.LocalPosition = new Vector3(i * 4f, 20f, 0f);
            m.AddComponent<CircleCollider2D>();
            m.AddComponent<Rigidbody2D>();
        }
        Host.RunFrame();
        // The first frame has collected the children and given them sizes and masses; these copies
        // are what a revert must bring back.
        var scales = storm.meteorsTrans.Select(t => t.LocalScale).ToArray();
        var masses = storm.meteorsRigids.Select(b => b.Mass).ToArray();
        Assert.All(scales, s => { Assert.Equal(0f, s.Z); Assert.InRange(s.X, 2f, 5f); });
        Assert.All(storm.meteorsRigids, b => Assert.True(b.IsKinematic));

        storm.StartRain();
        // Read before a frame runs, while gravity cannot yet have changed the speeds; the second
        // rain must start with the same ones, not with new draws.
        var speeds = storm.meteorsRigids.Select(b => b.Velocity).ToArray();
        Host.RunSeconds(0.5f);
        Assert.True(storm.meteorsTrans[0].LocalPosition.Y < 20f);
        storm.Revert();
        Assert.Equal(new Vector3(4f, 20f, 0f), storm.meteorsTrans[1].LocalPosition);
        Assert.Equal(scales, storm.meteorsTrans.Select(t => t.LocalScale));
        Assert.Equal(masses, storm.meteorsRigids.Select(b => b.Mass));
        storm.StartRain();
        Assert.Equal(speeds, storm.meteorsRigids.Select(b => b.Velocity));
    }

    [Theory]
    [InlineData("ground1", true)]
    [InlineData("Untagged", false)]
    public void TheEndlessLevelRecyclesItsFrontPieceAndStopsOnlyAtAGroundHit(string tag, bool stops)
    {
        LaunchMain();
        var world = new SceneObject("World").Transform;
        var train = new SceneObject("Train").Transform;
        var loop = new SceneObject("Loop").AddComponent<LevelLoop>();
        loop.parent = world;
        loop.trainParent = train;
        loop.stopOnHit = true;
        loop.animationOnHit_v2 = true;
        loop.flipPosition = 60f;
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject("Part" + i, true, world).Transform;
            // Pieces start at 0, -50 and -100, each with its end 50 further back, so the row ends
            // at -150.
            part.LocalPosition = new Vector3(0f, 0f, -i * 50f);
            var end = new SceneObject("End", true, part).Transform;
            end.LocalPosition = new Vector3(0f, 0f, -50f);
            loop.parts.Add(part);
            loop.partEnds.Add(end);
        }
        Assert.Null(loop.ContentProblem());
        var first = loop.parts[0];
        Host.RunSeconds(0.7f); // 70 m of scroll: the front piece passes 60 m and goes to the back
        Assert.Same(first, loop.parts[^1]);
        // Set at the row's end of -150 and carried by some 70 m of scroll, the piece stands near
        // -80.
        Assert.InRange(first.Position.Z, -100.1f - 70f, -70f);

        var ground = Box("Ground", new Vector3(12f, 0f, 0f), Vector3.One, false);
        ground.SceneObject.Tag = tag;
        var limb = Body("Limb", riderBody: true);
        // Body makes it kinematic; it has to be dynamic to fall from 1.5 m onto the ground box,
        // whose top is at 0.5.
        limb.GetComponent<Rigidbody>()!.IsKinematic = false;
        limb.Transform.Position = new Vector3(12f, 1.5f, 0f);
        GameManager.inGameplay = true;
        Host.RunSeconds(1f);
        Assert.True(stops == loop.hit, $"hit {loop.hit}, limb at {limb.Transform.Position}, ground tag {ground.SceneObject.Tag}");
        Host.RunSeconds(3f);
        float z = world.Position.Z;
        Host.RunSeconds(0.5f);
        Assert.Equal(stops, Math.Abs(world.Position.Z - z) < 0.01f);
        // Both checks work in either direction: after a ground hit the world rests and the train
        // has moved on, otherwise the world keeps scrolling and the train has not gone past -1.
        Assert.Equal(stops, train.Position.Z < -1f);
    }
}
