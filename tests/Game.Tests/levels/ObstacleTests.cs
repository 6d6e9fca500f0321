/*
 * Runs obstacles and scenery animations for a measured time and compares the pose, texture offset
 * or playing state with what the settings predict. The tests load the main scene first, then build
 * one or two objects, often inactive so that the fields are set before the component wakes. Only
 * the waiting bar and the lanes need Game.StartGameplay; the others move without it. Expected
 * values come from simple timing, so a change to a duration, delay or curve means that the run
 * times in the test must change with it.
 */
using System.Numerics;
using Game.Level.Obstacles;
using Game.Level.Scenery;
using Platform.Animation;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Tests.levels;

/// <summary>Swinging, shuttling and pendulum obstacles, lanes in waves, and texture animation of water and banners.</summary>
public sealed class ObstacleTests : LevelPieceWorld
{
    /// <summary>
    /// Euler angles read here run from 0 to 360, so a swing to the negative side appears as a large
    /// angle: 330 becomes -30. Without this the minimum would never fall below 0.
    /// </summary>
    private static float SignedZ(Transform t)
    {
        float z = t.EulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void ASwingTurnsBackFifteenDegreesShortOfItsTargetsNearPlusAndMinusItsAngle()
    {
        LaunchMain();
        var bar = new SceneObject("Bar").AddComponent<Obstacle>();
        bar.moveType = Obstacle.MoveType.swing;
        bar.swingAngle = 30f;
        // Both extremes start at 0, so the checks below fail unless the bar really swings out to
        // both sides.
        float min = 0f, max = 0f;
        for (int i = 0; i < 60 * 20; i++)
        {
            Host.RunFrame();
            float z = SignedZ(bar.Transform);
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        Assert.InRange(min, -31f, -29f);
        Assert.InRange(max, 29f, 31f);
    }

    [Fact]
    public void ABarForTheRunWaitsSwitchedOffUntilTheRunStarts()
    {
        LaunchMain();
        var bar = new SceneObject("Turner");
        bar.SetActive(false);
        var o = bar.AddComponent<Obstacle>();
        o.moveType = Obstacle.MoveType.rotate;
        o.moveSpeed = new Vector3(0f, 90f, 0f);
        o.startOnGameplayStart = true;
        bar.SetActive(true);
        Host.RunFrames(10);
        // The object is active but the component is off, which is how the bar waits. The unchanged
        // rotation confirms that it did not move in those ten frames.
        Assert.False(o.Enabled);
        Assert.Equal(Quaternion.Identity, bar.Transform.Rotation);
        Game.StartGameplay();
        Host.RunSeconds(0.5f);
        // 90 degrees per second for 0.5 s gives 45; the margin of 5 covers a few frames either
        // way.
        Assert.InRange(bar.Transform.EulerAngles.Y, 40f, 50f);
    }

    [Fact]
    public void AShuttleReversesAtOnceWithoutAPauseAndAOneShotStopsAtTheFarEnd()
    {
        LaunchMain();
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(0f, 0f, 10f);
        var shuttle = new SceneObject("Shuttle").AddComponent<ObstacleMove>();
        shuttle.endPosTrans = end;
        // A straight curve makes the position proportional to time, so half a leg is half the
        // distance.
        shuttle.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var shot = new SceneObject("Shot").AddComponent<ObstacleMove>();
        shot.endPosTrans = end;
        shot.onShot = true;
        // With legs of one second, 1.5 s is one leg out and half a leg back: z = 10 - 5 = 5. Any
        // pause at the far end would leave the shuttle above the accepted 4 to 6.
        Host.RunSeconds(1.5f);
        Assert.InRange(shuttle.Transform.Position.Z, 4f, 6f); // halfway back
        Assert.True(shuttle.goToStart);
        Assert.Equal(10f, shot.Transform.Position.Z, 3);
        // The one-shot mover removes its component on arrival, so it cannot start a way back.
        Assert.Null(shot.SceneObject.GetComponent<ObstacleMove>());
    }

    [Fact]
    public void APendulumSwingsItsAngleEitherSideWithAPeriodOfTwoOverItsSpeed()
    {
        LaunchMain();
        var p = new SceneObject("Pendulum").AddComponent<ObstacleRotate>();
        p.angleDiff = 30f;
        p.speed = 2f; // a period of one second
        p.deltaStartTime = 0.5f; // starting at the top of its swing
        Host.RunFrame();
        // The signed angle between world up and the pendulum's own up, measured about the right
        // axis, so the two sides of the swing have opposite signs.
        float Angle() => Vec3.SignedAngle(Vec3.Up, p.Transform.Rotation.Rotate(Vec3.Up), Vec3.Right);
        Assert.InRange(Angle(), 28f, 30.01f);
        // Takes off the time already played, so the pendulum is checked half a period, 0.5 s,
        // after its start. From the top of one side that is the top of the other.
        Host.RunSeconds(0.5f - p.animTime);
        Assert.InRange(Angle(), -30.01f, -28f);
    }

    private static LaneAnim Lane(Transform group, int wave)
    {
        var o = new SceneObject("Lane" + wave);
        // The lane wakes only at the end, when its clip, trigger, body and wave number are all in
        // place.
        o.SetActive(false);
        o.Transform.SetParent(group, false);
        o.Transform.LocalPosition = new Vector3(wave * 3f, 0f, 100f);
        var clip = new AnimationClip("Anim");
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1.2f, 1f));
        var anim = o.AddComponent<Platform.Animation.Animation>();
        // Automatic playback is off, so a clip that plays was started by the lane code.
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var lane = o.AddComponent<LaneAnim>();
        lane.waveID = wave;
        o.SetActive(true);
        return lane;
    }

    [Fact]
    public void LanesStartInWavesAfterTheRunStartsAndTheLaterWavesStartPartWayThroughTheClip()
    {
        LaunchMain();
        var group = new SceneObject("Lanes");
        var lanes = new[] { Lane(group.Transform, 0), Lane(group.Transform, 3) };
        group.AddComponent<LanesAnim>();
        Host.RunFrame();
        Assert.Equal(500f, lanes[0].rigid!.Mass);
        // The later wave skips into its clip in proportion to its number: 1.2 s * 3 / 12 = 0.3 s.
        Assert.Equal(1.2f * 3f / 12f, lanes[1].firstAnimTime, 4);
        Game.StartGameplay();
        Host.RunSeconds(0.95f);
        // firstPlay stays true until the lane has started, so no wave may begin within 0.95 s of
        // the run's start.
        Assert.All(lanes, l => Assert.True(l.firstPlay));
        Assert.True(Host.RunUntil(() => !lanes[0].firstPlay, 2.2f), "the first wave starts within 3 s");
        // Checked in the very frame in which the first wave starts, so the two waves cannot share
        // a start.
        Assert.True(lanes[1].firstPlay, "the fourth wave starts at least 1.5 s later");
        Assert.True(Host.RunUntil(() => !lanes[1].firstPlay, 6.5f));
        var state = lanes[1].anim![LaneAnim.ClipName]!;
        Assert.Equal(0.66f, state.Speed, 3);
        // The clip begins at 0.3 s and runs at 0.66 speed, so the upper limit of 0.35 allows about
        // 0.08 s of play before the check.
        Assert.InRange(state.Time, 0.3f, 0.35f);
    }

    [Fact]
    public void WaterFlowsWithinMinusOneToOneAndTheVehiclesReverseNeverTurnsItBack()
    {
        LaunchMain();
        var o = new SceneObject("River");
        o.SetActive(false);
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Plane;
        var rend = o.AddComponent<MeshRenderer>();
        rend.SharedMaterial = new Material("water");
        var w = o.AddComponent<WaterUVAnim>();
        w.renderers = new() { rend };
        w.speed = new Vector2(-0.7f, 0.4f);
        w.useVehicleSpeed = true;
        w.vehicleSpeedMultiplier = 1f;
        o.SetActive(true);
        Host.RunFrame();
        Vehicle.rigid.Velocity = new Vector3(0f, 0f, -5f); // reversing: the flow keeps its minimum of 1
        // Read without running a frame, so the property works from the velocity of the moment. A
        // speed of -5 would give -5 and reverse the flow; the lower limit of 1 prevents that.
        Assert.Equal(1f, w.SpeedMultiplier);
        // At 60 frames a second and the minimum multiplier, 200 frames shift x by about -2.3, so
        // the offset has to wrap at least twice within this loop.
        for (int i = 0; i < 200; i++)
        {
            Host.RunFrame();
            var off = rend.Material.MainTextureOffset;
            Assert.True(MathF.Abs(off.X) < 1f && MathF.Abs(off.Y) < 1f, off.ToString());
        }
        Assert.NotSame(rend.SharedMaterial, null);
        Assert.True(w.uvV2.X < 0f, "a negative flow keeps its sign through the wrap");
    }

    [Fact]
    public void APingPongBannerSwapsInAQuarterSecondRestsAndSwapsBack()
    {
        LaunchMain();
        var o = new SceneObject("Banner");
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Quad;
        var rend = o.AddComponent<MeshRenderer>();
        rend.SharedMaterial = new Material("banner");
        var b = o.AddComponent<StadionBannerSwapUV>();
        b.uv0 = Vector2.Zero;
        b.uv1 = new Vector2(0.5f, 0f);
        b.pauseDuration = 1f;
        b.wrapMode = StadionBannerSwapUV.WrapMode.pingpong;
        // The swap takes 0.25 s, so at 0.3 s the offset has arrived at 0.5 and the pause of 1 s
        // has begun.
        Host.RunSeconds(0.3f);
        Assert.Equal(0.5f, rend.Material.MainTextureOffset.X, 3);
        Assert.False(b.updateAnim);
        Host.RunSeconds(0.8f);
        Assert.Equal(0.5f, rend.Material.MainTextureOffset.X, 3); // resting
        // The pause ends at about 1.25 s and the swap back at about 1.5 s; the total of 1.6 s is
        // just after it.
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, rend.Material.MainTextureOffset.X, 3);
    }

    [Fact]
    public void SpikesOnAShuttleHoldTheCarForTwoOfItsLegs()
    {
        LaunchMain();
        var shuttle = new SceneObject("Shuttle").AddComponent<ObstacleMove>();
        shuttle.animationTime = 1.5f;
        var spikes = new SceneObject("Spikes");
        spikes.Transform.SetParent(shuttle.Transform, false);
        var trigger = spikes.AddComponent<Game.Level.SpikesTrigger>();
        Host.RunFrame();
        // The delay is taken from the shuttle above the spikes: two legs of 1.5 s make 3 s.
        Assert.Equal(3f, trigger.gameEndDelay);
    }

    [Fact]
    public void APlayerWithNoClipListPlaysItsDefaultClipOnceEvenWhenLooping()
    {
        LaunchMain();
        var o = new SceneObject("Bystander");
        o.SetActive(false);
        var clip = new AnimationClip("Anim");
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 0.2f, 1f));
        var anim = o.AddComponent<Platform.Animation.Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        var player = o.AddComponent<AnimationPlayer>();
        player.doLoop = true;
        // Equal limits turn the random delay into a fixed 0.1 s, so the checks at 0.05 s and 0.15
        // s fall on either side of it.
        player.delatAtStart = new Vector2(0.1f, 0.1f);
        o.SetActive(true);
        Host.RunSeconds(0.05f);
        Assert.False(anim.IsPlaying); // waiting for its delay
        Host.RunSeconds(0.1f);
        Assert.True(anim.IsPlaying);
        // The clip lasts 0.2 s and would end at about 0.3 s. At 0.65 s a looping player would
        // still be playing, so silence here shows a single play despite doLoop.
        Host.RunSeconds(0.5f);
        Assert.False(anim.IsPlaying);
    }
}
