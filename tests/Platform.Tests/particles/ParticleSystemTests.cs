/*
 * Checks the particle system by stepping a headless host with a fixed frame time, so that counts,
 * ages and positions can be worked out by hand. A test starts its host first, builds systems
 * through Quiet (or directly, where starting on awake is the subject), sets their modules, then
 * mixes Emit, Play, Stop or Pause with frames of the host and reads the result. Where shapes or
 * speeds are random, a seed given to the host makes the draws repeatable.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Particles;
using Platform.Tests.animation;

namespace Platform.Tests.particles;

public class ParticleSystemTests
{
    /// <summary>
    /// At this step a rate of 10 per second gives one particle a frame, which keeps expected counts
    /// whole. Tests that need times to add up exactly use 0.125 instead, which a float holds
    /// without rounding.
    /// </summary>
    private const float Dt = 0.1f;

    // a system that does nothing by itself: no play on awake, no rate, long-lived particles
    private static ParticleSystem Quiet(string name = "Fx", Transform? parent = null)
    {
        // The settings are written after the component is added, and that is early enough for
        // PlayOnAwake: the first test runs a frame and still finds the system not playing.
        var ps = new SceneObject(name, false, parent).AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleShapeType.Point;
        return ps;
    }

    [Fact]
    public void EmittedParticlesLiveTheirLifetimeEvenWhenTheSystemIsStopped()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        host.RunFrame();
        ps.Emit(10);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Five steps bring the age to 0.5 of a 1 s lifetime; the six after that bring it to 1.1, a
        // step past the end, so rounding in the summed steps cannot decide the result.
        host.RunFrames(5);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        host.RunFrames(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void RateOverTimeAndANonLoopingCycle()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var ps = Quiet();
        // 10 per second at 0.125 s is 1.25 particles a frame. The fraction has to carry over:
        // rounding down in each frame would give 8 after eight frames, not 10.
        ps.Emission.RateOverTime = 10f;
        ps.Play();
        host.RunFrames(8);
        Assert.Equal(10, ps.ParticleCount);

        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Main.Loop = false;
        ps.Main.Duration = 0.5f;
        ps.Main.StartLifetime = 0.25f;
        ps.Play();
        host.RunFrames(4); // 1, 1, 1, 2 born; each lives two frames
        // The running total goes 1.25, 2.5, 3.75, 5, which is why the fourth frame adds two. Only
        // the births of the last two frames are still alive: 1 + 2 = 3.
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // until the last particle dies
        host.RunFrames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void BurstsFireAtTheirTimesInEveryLoop()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var ps = Quiet();
        ps.Main.Duration = 1f;
        // In a loop of 1 s this gives 5 at 0 s, 3 at 0.5 s and 3 at 0.7 s, so 11 a loop.
        ps.Emission.SetBursts(new Burst(0f, 5), new Burst(0.5f, 3, cycles: 2, repeatInterval: 0.2f));
        ps.Play();
        host.RunFrame();
        Assert.Equal(5, ps.ParticleCount);
        host.RunFrames(7); // 1.0 s: both repetitions of the second burst
        // The clock has reached exactly 1.0 s, yet the next loop's burst at 0 is not counted: it
        // belongs to the frame that starts there. Otherwise this would read 16.
        Assert.Equal(11, ps.ParticleCount);
        host.RunFrames(8);
        Assert.Equal(22, ps.ParticleCount);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmitterMovement()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var ps = Quiet();
        ps.Emission.RateOverDistance = 2f;
        ps.Play();
        host.RunFrame();
        for (int i = 0; i < 10; i++)
        {
            // Half a unit at 2 particles per unit is one particle a frame.
            ps.Transform.Position += new Vector3(0.5f, 0f, 0f);
            host.RunFrame();
        }
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void StopClearAndPauseWithAndWithoutChildren()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var parent = Quiet("Parent");
        var child = Quiet("Child", parent.Transform);
        parent.Emission.RateOverTime = child.Emission.RateOverTime = 10f;
        parent.Play();
        Assert.True(child.IsPlaying);
        host.RunFrames(5);

        parent.Stop(withChildren: false);
        Assert.False(parent.IsPlaying);
        Assert.True(child.IsPlaying);
        Assert.Equal(5, parent.ParticleCount); // particles live on
        host.RunFrames(5);
        Assert.Equal(5, parent.ParticleCount);
        Assert.Equal(10, child.ParticleCount);

        // Pause and Play reach the children by default, although the parent itself was stopped
        // before. The child's unchanged count and age show that both emission and ageing are
        // halted.
        parent.Pause();
        var before = child.Particles[0];
        host.RunFrames(5);
        Assert.Equal(10, child.ParticleCount);
        Assert.Equal(before.Age, child.Particles[0].Age);
        Assert.True(child.IsPaused);
        parent.Play();
        host.RunFrame();
        Assert.True(child.IsPlaying);
        // The five paused frames are not made up for, or this would be 16.
        Assert.Equal(11, child.ParticleCount);

        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void GravityAndSimulationSpace()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var world = Quiet("World");
        world.Main.SimulationSpace = SimulationSpace.World;
        world.Main.GravityModifier = 1f;
        var local = Quiet("Local");
        local.Main.SimulationSpace = SimulationSpace.Local;
        host.RunFrame();
        // Emitting between frames gives the particle four full steps. Its speed grows by 0.981 a
        // step, so it ends 0.0981 x 10 = 0.981 below its start.
        world.Emit(1);
        local.Emit(1);
        host.RunFrames(4);
        // velocity first, then position: y = -g dt^2 (1 + 2 + 3 + 4)
        Assert.Equal(-9.81f * Dt * Dt * 10f, world.Particles[0].Position.Y, 1e-4f);

        world.Transform.Position = local.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(0f, world.WorldPosition(world.Particles[0]).X, 1e-4f); // stays where it was born
        Assert.Equal(3f, local.WorldPosition(local.Particles[0]).X, 1e-4f); // travels with the system
    }

    [Fact]
    public void GravityFollowsThePhysicsUnlessSetForParticles()
    {
        using (new HeadlessHost())
        {
            // Until WorldGravity is set it reads through to the physics gravity; after that it
            // keeps its own value, so the later change to -30 is not seen.
            Platform.Physics3D.Physics.Gravity = new Vector3(0f, -20f, 0f);
            Assert.Equal(-20f, ParticleSystem.WorldGravity.Y);
            ParticleSystem.WorldGravity = new Vector3(0f, -1f, 0f);
            Platform.Physics3D.Physics.Gravity = new Vector3(0f, -30f, 0f);
            Assert.Equal(-1f, ParticleSystem.WorldGravity.Y);
        }
        // The inner host is disposed before this one starts. Both gravities are static, so the
        // default value here shows that neither setting carries over from one host to the next.
        using var host = new HeadlessHost();
        Assert.Equal(-9.81f, ParticleSystem.WorldGravity.Y, 1e-4f);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesPlaceAndAimNewParticles(ParticleShapeType shape)
    {
        using var host = new HeadlessHost(seed: 7, frameTime: Dt);
        var ps = Quiet();
        ps.Main.StartSpeed = 1f;
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = 2f;
        ps.Shape.Angle = 30f;
        ps.Shape.Scale = new Vector3(2f, 4f, 6f);
        // No frame runs after this, so the particles are still where they were born and the checks
        // see the shape's own placement and direction.
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 1e-3f);
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, p.Position);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= 2.0001f);
                    Assert.True(Vector3.Dot(Vector3.Normalize(p.Position), p.Velocity) > 0.999f);
                    break;
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, p.Position.Z);
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2.0001f);
                    // At speed 1 the Z component is the cosine of the angle to the axis, so a 30
                    // degree cone needs at least 0.866.
                    Assert.True(p.Velocity.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f);
                    break;
                case ParticleShapeType.Box:
                    // Scale is the full edge length, so the 2 by 4 by 6 box reaches 1, 2 and 3 to
                    // either side.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 2f && MathF.Abs(p.Position.Z) <= 3f);
                    Assert.Equal(Vec3.Forward, p.Velocity);
                    break;
            }
        }
    }

    [Fact]
    public void SlowMotionSlowsParticlesUnlessTheyRunOnRealTime()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var scaled = Quiet("Scaled");
        var real = Quiet("Real");
        real.Main.UseUnscaledTime = true;
        scaled.Main.StartLifetime = real.Main.StartLifetime = 1f;
        host.RunFrame();
        scaled.Emit(1);
        real.Emit(1);
        Time.TimeScale = 0.1f;
        host.RunFrames(4);
        Assert.Equal(0.05f, scaled.Particles[0].Age, 1e-4f);
        Assert.Equal(0.5f, real.Particles[0].Age, 1e-4f);
        host.RunFrames(4);
        // Eight frames make exactly 1 s, so reaching the lifetime is enough to remove a particle;
        // the scaled one is only 0.1 s old.
        Assert.Equal(0, real.ParticleCount);
        Assert.Equal(1, scaled.ParticleCount);
    }

    [Fact]
    public void SeededRunsRepeatAndLimitsHold()
    {
        Vector3[] Run()
        {
            using var host = new HeadlessHost(seed: 42, frameTime: Dt);
            var ps = Quiet();
            ps.Main.StartSpeed = new MinMaxFloat(1f, 3f);
            ps.Shape.ShapeType = ParticleShapeType.Sphere;
            // The rate asks for 10 particles a frame, so the cap is reached in the third frame and
            // holds for the other seven; nothing dies to make room.
            ps.Main.MaxParticles = 30;
            ps.Emission.RateOverTime = 100f;
            ps.Play();
            host.RunFrames(10);
            Assert.Equal(30, ps.ParticleCount);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void BadValuesAreRefusedWithAnError()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        // The prefix contains the name Quiet gives by default; the two have to change together.
        host.ExpectErrors("ParticleSystem 'Fx': ");
        using var log = new LogCapture();
        var ps = Quiet();
        ps.Emit(-3);
        ps.Main.StartLifetime = float.NaN;
        ps.Main.StartSize = new MinMaxFloat(-1f, 2f);
        ps.Emission.RateOverTime = float.PositiveInfinity;
        ps.Main.MaxParticles = -1;
        // Five bad calls, five messages. A refused value leaves the former one standing, here the
        // lifetime of 100 and the rate of 0 from Quiet.
        Assert.Equal(5, log.Errors.Count);
        Assert.Equal(100f, ps.Main.StartLifetime.Min);
        Assert.Equal(0f, ps.Emission.RateOverTime);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlaysOnAwakeAndAgainWhenReactivated()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var ps = new SceneObject("Auto").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 10f;
        host.RunFrames(3);
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        // Activation works within the call, with no frame in between: switching off drops the
        // particles and stops, switching on starts a new run from time 0.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void BillboardsFaceTheCamera()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var ps = Quiet();
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = Color.Red;
        ps.Transform.Position = new Vector3(1f, 2f, 3f);
        ps.Shape.ShapeType = ParticleShapeType.Point;
        ps.Emit(1);
        var corners = new Vector3[4];
        var colors = new Color[1];
        Assert.Equal(1, ps.WriteBillboards(Vec3.Right, Vec3.Up, corners, colors));
        // With size 2 the half extent is 1: corner 0 is the centre (1, 2, 3) minus right and up,
        // corner 2 is the centre plus both. A particle takes four corners but a single colour.
        Assert.Equal(new Vector3(0f, 1f, 3f), corners[0]);
        Assert.Equal(new Vector3(2f, 3f, 3f), corners[2]);
        Assert.Equal(Color.Red, colors[0]);
    }

    [Fact]
    public void CopyFromTakesSettingsButNotState()
    {
        using var host = new HeadlessHost(frameTime: Dt);
        var source = Quiet("Template");
        source.Main.StartColor = Color.Red;
        source.Main.MaxParticles = 7;
        source.Shape.ShapeType = ParticleShapeType.Box;
        source.Emission.SetBursts(new Burst(0f, 3));
        source.Emit(5);
        var copy = Quiet("Copy");
        copy.CopyFrom(source);
        // Changing the source after the copy shows that the bursts are not shared: with a common
        // Burst the copy would read 99 instead of 3.
        source.Emission.Bursts[0].Count = 99;
        source.Main.StartColor = Color.Blue;

        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(Color.Red, copy.Main.StartColor.Min);
        Assert.Equal(7, copy.Main.MaxParticles);
        Assert.Equal(ParticleShapeType.Box, copy.Shape.ShapeType);
        Assert.Equal(3, Assert.Single(copy.Emission.Bursts).Count);
    }
}
