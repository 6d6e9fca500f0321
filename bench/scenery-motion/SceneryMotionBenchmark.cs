/*
 * Compares the frame time of a headless host holding plain updating objects with one that also
 * holds scenery movers, and sets the difference against the same maths run without components. Run
 * builds each scene under its own host, disposing the first before the second starts, and lets
 * Loop step the frames that the harness samples. OwnWork needs no host frames: it moves its
 * transforms directly. Scenery and OwnWork pick a motion by the same index modulo six, so a
 * changed mix or constant in one has to be matched in the other for the ratio to keep its meaning.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Game.Level.Obstacles;
using Game.Level.Scenery;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;

namespace Bench.SceneryMotion;

/// <summary>
/// The frame loop of 1,000 updating objects (as frame-loop), alone and with 1,000 scenery motion components beside them
/// (spinners, swings, pendulums, shuttles, travellers, constant turners), and the motion's own work done by hand on
/// 1,000 bare transforms; the headline is the loop with the components over the loop without them plus that work.
/// </summary>
public sealed class SceneryMotionBenchmark : IBenchmark
{
    public string Name => "scenery-motion";

    private sealed class Ticker : Component
    {
        private float _angle;

        protected override void Start() => StartRoutine(Count());

        protected override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quat.Euler(0f, _angle, 0f);
        }

        /// <summary>
        /// Never finishes, so each object keeps a live routine that does nothing for as long as it
        /// exists.
        /// </summary>
        private static IEnumerator Count()
        {
            while (true) yield return null;
        }
    }

    /// <summary>
    /// At the fixed step of 1/60 s, 300 frames are 5 simulated seconds a sample.
    /// </summary>
    private const int Count_ = 1000, Frames = 300;

    private static void Tickers()
    {
        for (int i = 0; i < Count_; i++)
        {
            var o = new SceneObject("o" + i);
            // Integer division lays the objects out in rows of 32: object 100 stands at x 4, z 3.
            o.Transform.Position = new Vector3(i % 32, 0f, i / 32);
            o.AddComponent<Ticker>();
        }
    }

    private static void Scenery()
    {
        // One end point shared by all the shuttles, which only take a reference to it.
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(0f, 0f, 10f);
        for (int i = 0; i < Count_; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.Position = new Vector3(i % 32, 5f, i / 32);
            // 1,000 objects over six kinds give 167 each of kinds 0 to 3 and 166 each of kinds 4
            // and 5.
            switch (i % 6)
            {
                case 0: o.AddComponent<Rotate>().rotateSpeed = new Vector3(0f, 0f, 90f); break;
                case 1:
                    var swing = o.AddComponent<Obstacle>();
                    swing.moveType = Obstacle.MoveType.swing;
                    swing.swingAngle = 30f;
                    break;
                case 2: o.AddComponent<ObstacleRotate>(); break;
                case 3:
                    var shuttle = o.AddComponent<ObstacleMove>();
                    shuttle.endPosTrans = end;
                    shuttle.intervalTime = 0.3f;
                    break;
                case 4: o.AddComponent<RotateConstant>(); break;
                case 5:
                    var move = o.AddComponent<TranslateScript>();
                    move.translateVector = new Vector3(0f, 0f, 1000f);
                    move.speed = 0.0001f;
                    break;
            }
        }
    }

    /// <summary>Ms a frame over a sample of frames, with the bytes allocated a frame.</summary>
    private static (double ms, double bytes) Loop()
    {
        // Counts this thread's allocations only; the clock is read inside the two byte readings,
        // so they add nothing to the time.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) Runtime.Tick(1f / 60f);
        var elapsed = Stopwatch.GetElapsedTime(start);
        return (elapsed.TotalMilliseconds / Frames, (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)Frames);
    }

    public void Run(Action<string, double, string> report)
    {
        double plainBytes = 0, withBytes = 0;
        Spread plain, with;
        using (var host = new HeadlessHost())
        {
            Tickers();
            host.RunFrames(2);
            // Each sample overwrites the byte figure, so the one reported is the last sample's,
            // while the time is a spread over samples.
            plain = Harness.Measure(Name + " plain", () => { var (ms, b) = Loop(); plainBytes = b; return ms; });
        }
        using (var host = new HeadlessHost())
        {
            Tickers();
            Scenery();
            host.RunFrames(2);
            with = Harness.Measure(Name, () => { var (ms, b) = Loop(); withBytes = b; return ms; });
        }
        var own = Harness.Measure(Name + " own work", OwnWork);
        report("scenery-motion plain allocated", plainBytes, "bytes/frame");
        report("scenery-motion allocated", withBytes, "bytes/frame");
        report.ReportSpread("scenery-motion plain", plain, "ms/frame");
        report.ReportSpread("scenery-motion own work", own, "ms/frame");
        report.ReportSpread("scenery-motion", with, "ms/frame");
        // With medians of 1.0 plain, 0.5 own work and 1.8 together, the ratio is 1.2: the
        // components cost 20% over the bare sum.
        report("scenery-motion ratio", with.Median / (plain.Median + own.Median), "with/(plain+own)");
    }

    /// <summary>The components' motion done by hand on bare transforms: the same turns, blends and moves a frame.</summary>
    private static double OwnWork()
    {
        var ts = new Transform[Count_];
        // Created before the clock starts and destroyed after it is read, so neither is timed and
        // repeated samples don't pile up objects.
        for (int i = 0; i < Count_; i++) ts[i] = new SceneObject("w" + i).Transform;
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var target = Quat.Euler(0f, 0f, 45f);
        float dt = 1f / 60f, t = 0f;
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++)
        {
            t += dt;
            for (int i = 0; i < Count_; i++)
            {
                var tr = ts[i];
                switch (i % 6)
                {
                    case 0: tr.Rotate(new Vector3(0f, 0f, 90f * dt)); break;
                    case 1:
                        // Starts from the rotation the last frame left, closing about 1/60 of the
                        // remaining gap each time.
                        var next = Quaternion.Normalize(Quaternion.Lerp(tr.Rotation, target, dt));
                        tr.Rotation = next;
                        _ = Quat.Angle(next, target);
                        // The angle is discarded; it is computed only for its cost.
                        break;
                    case 2: tr.LocalRotation = Quaternion.Identity * Quat.AngleAxis(20f * MathF.Sin(MathF.PI * t), Vec3.Right); break;
                    // The remainder restarts the move every second: t = 1.25 evaluates the curve
                    // at 0.25.
                    case 3: tr.Position = Vector3.Lerp(Vector3.Zero, new Vector3(0f, 0f, 10f), curve.Evaluate(t % 1f)); break;
                    case 4: tr.Rotate(new Vector3(0f, 0f, -0.5f)); break;
                    // After the sample's 5 seconds the blend is 0.0005, which is 0.5 units along
                    // z.
                    case 5: tr.Position = Vector3.Lerp(Vector3.Zero, new Vector3(0f, 0f, 1000f), t * 0.0001f); break;
                }
            }
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        foreach (var tr in ts) SceneObject.DestroyImmediate(tr.SceneObject);
        return ms;
    }
}
