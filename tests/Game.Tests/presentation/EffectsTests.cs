/*
 * Drives the slow motions, particle pools, confetti and other effect components frame by frame on
 * a headless host and reads back the time scale or their public state. Each test builds its scene
 * objects in code, sets the fields a scene would supply, steps the host and then checks.
 * Components that read their fields on activation are assembled on an inactive object and switched
 * on last. The time scale and the win flag are static, so they are put back after each test.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Presentation.Effects;
using Platform.Core;
using Platform.Hosting;
using Platform.Particles;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Tests.presentation;

/// <summary>Slow motion, particle pools, pooled effects and the confetti rain on the headless host.</summary>
public sealed class EffectsTests : IDisposable
{
    /// <summary>
    /// One frame is 1/60 s of real time whatever the time scale, so RunSeconds(0.5f) is about 30
    /// frames. The ranges in the tests leave room for a frame more or less.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 1f / 60f);

    public void Dispose()
    {
        // The host goes first and the statics are reset after it, so that nothing run during its
        // teardown can leave a changed time scale or win flag to the next test.
        _host.Dispose();
        GameManager.win = false;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The object is active when the component is added, so a caller can set fields only after
    /// that. This suits components that read them on a later frame or call.
    /// </summary>
    private static T On<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void TheCloseInSlowMotionDropsToItsFloorAtOnceAndRecoversAtFourPerSecond()
    {
        var trigger = On<SlowMotionTrigger>("SlowMotion");
        _host.RunFrame();
        trigger.EnableSlowMotion();
        Assert.Equal(1f, Time.TimeScale); // unchanged on the entry frame
        _host.RunFrame();
        Assert.Equal(0.2f, Time.TimeScale, 4);
        _host.RunSeconds(0.5f);
        Assert.Equal(0.2f, Time.TimeScale, 4);

        trigger.DisableSlowMotion();
        _host.RunSeconds(0.1f);
        // From the floor of 0.2, 0.1 s at four per second gives 0.2 + 0.4 = 0.6. The rate counts
        // real time; in slowed time the scale would have climbed far less.
        Assert.InRange(Time.TimeScale, 0.55f, 0.7f);
        _host.RunSeconds(0.15f);
        // After 0.25 s the sum would be 0.2 + 1.0 = 1.2, so the exact 1 shows that the recovery is
        // capped at normal speed.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(trigger.slowMoEnabled);
    }

    [Fact]
    public void AWinDuringTheSlowDownEndsItAndRecoversAtOnePerSecond()
    {
        var trigger = On<SlowMotionTrigger>("SlowMotion");
        _host.RunFrame();
        trigger.EnableSlowMotion();
        GameManager.win = true;
        // The win is set before the first slowed frame, so this single frame both drops the scale
        // and ends the slow motion.
        _host.RunFrame();
        Assert.False(trigger.slowMoEnabled);
        _host.RunSeconds(0.5f);
        // The slower recovery gives 0.2 + 0.5 = 0.7 here. At four per second the scale would
        // already be back at 1.
        Assert.InRange(Time.TimeScale, 0.6f, 0.8f);
        _host.RunSeconds(0.4f);
        Assert.Equal(1f, Time.TimeScale);
        trigger.EnableSlowMotion(); // refused once the run is won
        _host.RunFrames(3);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheTimedSlowMotionHoldsItsScaleForItsRealTimeThenRestoresIt()
    {
        var timed = On<SlowMotionTimerTrigger>("Timed");
        _host.RunFrame();
        timed.EnableSlowMotion();
        // The scale still holds at 0.9 s and is back by 1.1 s, so the hold lasts about one real
        // second. Counted in time slowed to 0.1 it would take about ten.
        _host.RunSeconds(0.9f);
        Assert.Equal(0.1f, Time.TimeScale, 4);
        _host.RunSeconds(0.2f);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>The two slow motions forced at every physics step, started the way their owners start them.</summary>
    public static TheoryData<string> ForcedSlowMotions => new() { "timed", "hit" };

    [Theory]
    [MemberData(nameof(ForcedSlowMotions))]
    public void AForcedSlowMotionWhoseOwnerDiesHandsTheNormalSpeedBack(string kind)
    {
        SceneObject owner;
        if (kind == "timed")
        {
            var timed = On<SlowMotionTimerTrigger>("Timed");
            _host.RunFrame();
            timed.EnableSlowMotion();
            owner = timed.SceneObject;
        }
        else
        {
            var hit = On<HitParticle>("Hit");
            hit.triggerLayer = "Default";
            hit.activateSlowMotion = true;
            // Five seconds is far longer than the rest of the test, so the slow motion cannot run
            // out by itself before the owner is destroyed.
            hit.slowMotionDuration = 5f;
            hit.AddComponent<BoxCollider>().IsTrigger = true;
            var body = new SceneObject("Body");
            // The body's box overlaps the trigger from the start, so the first physics steps
            // report the entry without anything having to move.
            body.Transform.Position = new Vector3(0f, 0f, 0.2f);
            body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>().IsKinematic = true;
            Assert.True(_host.RunUntil(() => hit.slowMotionActivated, 1f), "the body's entry starts the slow motion");
            owner = hit.SceneObject;
        }
        _host.RunSeconds(0.2f);
        Assert.Equal(0.1f, Time.TimeScale, 4);
        // Neither slow motion is due to end yet: only 0.2 + 0.5 = 0.7 s pass in all, less than the
        // timed one's hold of about one second. The return to 1 therefore comes from the owner's
        // death.
        SceneObject.Destroy(owner);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Builds a pool whose template also serves as its first copy, so a count of 3 means the
    /// template and two clones. The copies are made from these fields on a later frame, so the
    /// tests run the host before they show anything.
    /// </summary>
    private static ParticleBuffer Pool(int copies)
    {
        var buffer = On<ParticleBuffer>("Pool");
        var template = new SceneObject("Copy");
        template.AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
        buffer.firstParticle = template;
        buffer.particlesBufforCount = copies;
        return buffer;
    }

    [Fact]
    public void ARingOfThreeReusesItsFirstCopyAtTheFourthShowKeepingEachCopysColour()
    {
        var controller = On<ParticleController>("Particles");
        var pool = Pool(3);
        // The particle type picks the entry by position: sparkles uses the first buffer and
        // finishParticle the second, which is left null here on purpose.
        controller.particleBuffers = new ParticleBuffer?[] { pool, null };
        _host.RunFrame();
        Assert.All(pool.particleObjs, o => Assert.False(o.ActiveSelf));
        Assert.Same(pool.firstParticle, pool.particleObjs[0]);

        var red = new Color(1f, 0f, 0f);
        controller.ShowParticle(new Vector3(1f, 0f, 0f), ParticleController.Type.sparkles);
        controller.ShowParticle(new Vector3(2f, 0f, 0f), ParticleController.Type.sparkles);
        controller.ShowParticle(new Vector3(3f, 0f, 0f), ParticleController.Type.sparkles, red);
        controller.ShowParticle(new Vector3(4f, 0f, 0f), ParticleController.Type.sparkles);
        // The first three shows take copies 0, 1 and 2 and the index wraps to 0. The fourth takes
        // copy 0 again and leaves the index at 1.
        Assert.Equal(1, pool.bufferIndex);
        Assert.Equal(new Vector3(4f, 0f, 0f), pool.particleTrans[0].Position);
        Assert.Equal(3, pool.particleObjs.Length);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.sparkles);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.sparkles); // copy 2 again, no colour given
        // The third show coloured copy 2 red. The sixth show lands on the same copy without a
        // colour, and must leave the red in place rather than reset it.
        Assert.Equal(red, pool.particleSystems[2]!.Main.StartColor.Min);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.finishParticle); // an empty entry does nothing

        pool.StopParticles(true);
        // A stopped copy passes either switched off or still active with its system no longer
        // playing.
        Assert.All(pool.particleObjs, o => Assert.False(o.ActiveSelf && o.GetComponent<ParticleSystem>()!.IsPlaying));
        Assert.Equal(0, pool.bufferIndex);
    }

    [Fact]
    public void AnIntervalShowIsSkippedForAnyTypeUntilTheIntervalHasPassed()
    {
        var controller = On<ParticleController>("Particles");
        var sparks = Pool(4);
        var dust = Pool(4);
        controller.particleBuffers = new ParticleBuffer?[] { sparks, dust };
        _host.RunSeconds(1f);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.sparkles, 3, 0.25f);
        _host.RunSeconds(0.1f);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.finishParticle, 3, 0.25f);
        // Only 0.1 s has passed since the sparkles show, so the dust show is dropped although its
        // own pool was never used: the types share one interval clock. At 0.3 s the next one goes
        // through.
        Assert.Equal((1, 0), (sparks.bufferIndex, dust.bufferIndex));
        _host.RunSeconds(0.2f);
        controller.ShowParticle(Vector3.Zero, ParticleController.Type.finishParticle, 3, 0.25f);
        Assert.Equal(1, dust.bufferIndex);
    }

    [Fact]
    public void APlayingEffectIsNeverTakenOverAndIsFreeAgainAfterItsSystemsStop()
    {
        var placed = new SceneObject("Splash");
        var system = placed.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        // Without looping, the system ends by itself after 0.2 s of emission plus 0.1 s of
        // particle life, well inside the two seconds allowed below for the effect to become free.
        system.Main.Loop = false;
        system.Main.Duration = 0.2f;
        system.Main.StartLifetime = 0.1f;
        var effect = placed.AddComponent<Effect>();
        effect.particles = new ParticleSystem?[] { system };
        effect.positionOffset = new Vector3(0f, 0.5f, 0f);
        var ready = new SceneObject("Effects");
        // The pool is built at activation, so the effects must be assigned while the object is
        // still off. The count is checked straight after switching it on, with no frame run
        // between.
        ready.SetActive(false);
        var maker2 = ready.AddComponent<EffectMaker>();
        maker2.effects = new[] { new EffectMaker.EffectSettings { effect = effect, bufferCount = 2 } };
        ready.SetActive(true);
        Assert.Equal(2, maker2.effectsPoolCount);

        maker2.Show(EffectTypeEnum.WaterSplash, new Vector3(10f, 0f, 3f));
        maker2.Show(EffectTypeEnum.WaterSplash, new Vector3(20f, 0f, 3f));
        maker2.Show(EffectTypeEnum.WaterSplash, new Vector3(30f, 0f, 3f)); // both busy: dropped
        // The requested point plus the effect's positionOffset: a height of 0 becomes 0.5. The
        // dropped third request has moved neither copy.
        Assert.Equal(new Vector3(10f, 0.5f, 3f), maker2.effectsPool[0].Transform.Position);
        Assert.Equal(new Vector3(20f, 0.5f, 3f), maker2.effectsPool[1].Transform.Position);
        Assert.All(maker2.effectsPool, e => Assert.True(e.IsUsed));
        Assert.True(_host.RunUntil(() => !maker2.effectsPool[0].IsUsed, 2f), "the effect is freed once its systems stopped");
        maker2.Show(EffectTypeEnum.WaterSplash, new Vector3(40f, 0f, 3f));
        Assert.Equal(new Vector3(40f, 0.5f, 3f), maker2.effectsPool[0].Transform.Position);
    }

    [Fact]
    public void ReusedConfettiPiecesKeepTheirSizeRangeAndTheRainDrainsAfterItsTime()
    {
        var window = new SceneObject("Confetti", true);
        window.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 100f);
        var piece = new SceneObject("Piece", true);
        piece.GetComponent<RectTransform>()!.SizeDelta = new Vector2(20f, 10f);
        piece.AddComponent<Image>();
        // The window is off while it is set up, so that the piece, the limit and the colours are
        // in place when the component first becomes active.
        window.SetActive(false);
        var confetti = window.AddComponent<Window_Confetti>();
        confetti.pfConfetti = piece.Transform;
        confetti.SPAWN_COUNT_MAX = 4;
        confetti.colorArray = new[] { new Color(1f, 0f, 0f) };
        window.SetActive(true);
        Assert.Empty(confetti.confettiTab); // pieces are made as the rain needs them
        confetti.Show(3f);
        confetti.Show(5f); // already raining: nothing
        int spawned = 0;
        for (int i = 0; i < 180; i++)
        {
            _host.RunFrame();
            foreach (var c in confetti.confettiTab)
            {
                if (!c.used) continue;
                // Adds one for each piece in use in each frame, not one per launch, so four pieces
                // over 180 frames could give at most 720.
                spawned++;
                var size = c.rectTransform.SizeDelta;
                // The size varies by a fifth either way around the template's 20 by 10. Each reuse
                // must start from the template: scaling the piece's current size could reach 20 *
                // 1.2 * 1.2 = 28.8 on the second fall.
                Assert.InRange(size.X, 16f - 1e-3f, 24f + 1e-3f);
                Assert.InRange(size.Y, 8f - 1e-3f, 12f + 1e-3f);
            }
        }
        Assert.True(spawned > 100, "pieces fall again and again");
        Assert.Equal(4, confetti.confettiTab.Count);
        // With the limit at 4, the window still has just four children after three seconds, so
        // falling pieces are reused and not added.
        Assert.Equal(4, window.Transform.Children.Count);
        // The component disables itself only once the last falling piece is done, so time is
        // allowed beyond the rain's own length.
        Assert.True(_host.RunUntil(() => !confetti.Enabled, 3f), "the rain stops after its three seconds and drains");
        Assert.True(confetti.AllParticlesAreDisabled());
    }

    [Fact]
    public void TheResultBurstFiresItsChildrenInTurnAtEvenOffsetsUntilDisabled()
    {
        var group = new SceneObject("ResultParticles");
        var played = new List<(int child, float x)>();
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Burst" + i, false, group.Transform);
            var ps = child.AddComponent<ParticleSystem>();
            ps.Main.PlayOnAwake = false;
            ps.Main.Loop = false;
            ps.Main.Duration = 0.05f;
            systems.Add(ps);
        }
        var controller = group.AddComponent<ResultPageParticleController>();
        controller.Enable();
        for (int frame = 0; frame < 240; frame++)
        {
            _host.RunFrame();
            for (int i = 0; i < 3; i++)
                if (systems[i].IsPlaying && (played.Count == 0 || played[^1].child != i))
                    played.Add((i, systems[i].Transform.LocalPosition.X));
            // Frame 27 is the 28th frame, about 0.47 s in, just short of the half-second wait.
            if (frame == 27) Assert.Empty(played); // the first shot waits half a second
        }
        Assert.True(played.Count >= 5, $"shots in four seconds: {played.Count}");
        for (int k = 0; k < played.Count; k++)
        {
            Assert.Equal(k % 3, played[k].child);
            Assert.InRange(played[k].x, -10f, 10f);
            // Offsets are whole multiples of 2, such as -4 or 6. For a negative one the remainder
            // is -0, which still equals 0.
            Assert.Equal(0f, played[k].x % 2f);
        }
        controller.Disable();
        Assert.False(group.ActiveSelf);
        // 99 lies outside the -10 to 10 range and serves as a marker: while the child stays there,
        // no shot has come. Writing it to the stored start position as well shows that the new x
        // is not built on that value.
        controller.particlesTransStartPos[0].X = 99f; // a shot places its child anew
        systems[0].Transform.LocalPosition = new Vector3(99f, 0f, 0f);
        controller.Enable(); // starts again with the first wait
        _host.RunSeconds(0.45f);
        Assert.Equal(99f, systems[0].Transform.LocalPosition.X);
        _host.RunSeconds(0.1f);
        Assert.InRange(systems[0].Transform.LocalPosition.X, -10f, 10f);
    }

    [Theory]
    [InlineData(0.3f, "1100", false)]
    [InlineData(0.04f, "0000", true)]
    [InlineData(-1f, "0000", true)]
    public void TheReplayCameraShowsItsBatteryRunsAtAThirdAndEndsOnTime(float battery, string chunks, bool empty)
    {
        // The battery reading belongs to the type, not the instance, so it is fixed before the
        // component exists. A level of 0.3 is 1.2 of the four chunks and lights two, while 0.04
        // and the negative level light none and count as empty.
        SlowMotionCamera.BatteryLevel = () => battery;
        var replay = On<SlowMotionCamera>("Replay");
        new SceneObject("Camera", false, replay.Transform).AddComponent<Platform.Render.Camera>();
        Image Mark(string name) => new SceneObject(name, true).AddComponent<Image>();
        replay.slowMotionCameraHud = new SceneObject("Hud", true);
        replay.slowMotionCameraRecIcon = Mark("Rec");
        replay.batteryEmpty = Mark("Empty");
        replay.slowMotionCameraBatteryChunks = Enumerable.Range(0, 4).Select(i => (Image?)Mark("Chunk" + i)).ToArray();
        _host.RunFrame();
        Assert.False(replay.slowMotionCameraHud.ActiveSelf);

        replay.EnableSlowMotionCamera(new SceneObject("Hit").Transform, 1f);
        Assert.Equal(0.33f, Time.TimeScale);
        Assert.True(replay.slowMotionCameraHud.ActiveSelf);
        Assert.Equal(chunks, string.Concat(replay.slowMotionCameraBatteryChunks.Select(c => c!.SceneObject.ActiveSelf ? '1' : '0')));
        Assert.Equal(empty, replay.isBatteryEmpty);
        var rec = replay.slowMotionCameraRecIcon.SceneObject;
        _host.RunSeconds(0.45f);
        Assert.False(rec.ActiveSelf); // off in the second third of each 0.66 s
        if (empty) Assert.True(replay.batteryEmpty.SceneObject.ActiveSelf);
        _host.RunSeconds(0.25f);
        Assert.True(rec.ActiveSelf);
        _host.RunSeconds(0.4f);
        // 0.45 + 0.25 + 0.4 = 1.1 s of real time is past the one second asked for. Only about 0.36
        // s of slowed time has gone by, so the replay is timed in real time.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(replay.slowMotionCameraHud.ActiveSelf);
    }

    [Fact]
    public void SpeedLinesFollowTheBodysSpeedAndFadeOutAfterTheJump()
    {
        var lines = new SceneObject("SpeedLines");
        var system = lines.AddComponent<ParticleSystem>();
        var controller = lines.AddComponent<SpeedParticlesController>();
        controller.emissionFactor = 2f;
        var body = new SceneObject("Car").AddComponent<Rigidbody>();
        // Gravity and drag are off so that the speed stays at exactly 30, which times the emission
        // factor of 2 gives the rate of 60 checked below.
        body.UseGravity = false;
        body.Drag = 0f;
        controller.bodyRigid = body;
        _host.RunFrame();
        // The component switches itself off on its first frame and waits for ShowParticle.
        Assert.False(controller.Enabled);
        controller.ShowParticle();
        body.Velocity = new Vector3(0f, 0f, 30f);
        _host.RunFrames(2);
        Assert.Equal(60f, system.Emission.RateOverTime, 1);
        Assert.True(Vector3.Dot(lines.Transform.Forward, Vec3.Forward) > 0.99f, "the lines look along the body's way");
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        EngineLog.Message += listen;
        controller.FadeOutParticle();
        _host.RunSeconds(1.5f);
        Assert.True(controller.Enabled);
        Assert.True(_host.RunUntil(() => !controller.Enabled, 0.7f), "the lines are gone about 2 s after the jump");
        // Two more frames run before the listener is removed, so an error logged just after the
        // switch-off is caught too.
        _host.RunFrames(2);
        EngineLog.Message -= listen;
        Assert.Equal(0f, system.Emission.RateOverTime);
        Assert.Empty(errors); // the rate never goes below 0 on the way
    }

    [Fact]
    public void TheLevelUpSparkleFlashesThenFadesItsPiecesAndSwitchesOff()
    {
        var sparkle = new SceneObject("Sparkle", true);
        var plane = new SceneObject("Flash", true, sparkle.Transform).AddComponent<Image>();
        plane.Color = new Color(1f, 1f, 0.8f);
        var piece = new SceneObject("Piece", true, sparkle.Transform);
        piece.AddComponent<Image>();
        sparkle.SetActive(false);
        var level = sparkle.AddComponent<ButtonLevelUpParticle>();
        level.whitePlane = plane;
        level.particles = new Transform?[] { piece.Transform };
        // Targets pair with the pieces by index, so both arrays need the same length.
        level.particleLocalTargetPos = new[] { new Vector3(80f, 40f, 0f) };
        sparkle.SetActive(true);
        Assert.False(sparkle.ActiveSelf); // waits, switched off, for a level-up
        level.Show();
        _host.RunSeconds(0.5f);
        // Halfway through the first second the piece is past half of its 80 units and still
        // opaque. Its fade comes later, and the whole object is off by about 1.55 s.
        Assert.True(piece.Transform.LocalPosition.X > 40f, "the piece flies out");
        Assert.Equal(1f, piece.GetComponent<Image>()!.Color.A, 2);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, plane.Color.A, 1);
        Assert.Equal(0.8f, plane.Color.B, 3); // the flash keeps its own colour as it fades
        _host.RunSeconds(0.55f);
        Assert.False(sparkle.ActiveSelf);
    }

    [Fact]
    public void ASplashVolumeWaitsAfterTheLevelLoadsAndThrottlesItsReactions()
    {
        var zone = On<TriggerParticle>("Water");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var swimmer = new SceneObject("Swimmer");
        swimmer.AddComponent<BoxCollider>();
        swimmer.AddComponent<Rigidbody>().IsKinematic = true;
        // Fifty units away is well clear of the trigger. An entry is reported only when the body
        // crosses in, so each try first moves it out and lets physics steps run.
        swimmer.Transform.Position = new Vector3(0f, 0f, 50f);
        _host.RunSeconds(1.5f);
        swimmer.Transform.Position = Vector3.Zero;
        _host.RunFrames(3);
        Assert.Equal(0f, zone.t); // too soon after the load: ignored
        swimmer.Transform.Position = new Vector3(0f, 0f, 50f);
        // The ignored entry came at about 1.5 s; this wait puts the next one past 2.1 s, when the
        // quiet time after the load is over.
        _host.RunSeconds(0.6f);
        swimmer.Transform.Position = Vector3.Zero;
        _host.RunFrames(3);
        float first = zone.t;
        Assert.True(first > 2f, $"the entry after the quiet time reacts (t {first})");
        swimmer.Transform.Position = new Vector3(0f, 0f, 50f);
        // The body is out for only two frames, so it enters again within about 0.1 s of the first
        // reaction, inside the interval.
        _host.RunFrames(2);
        swimmer.Transform.Position = Vector3.Zero;
        _host.RunFrames(2);
        Assert.Equal(first, zone.t); // within the interval: one reaction
    }
}
