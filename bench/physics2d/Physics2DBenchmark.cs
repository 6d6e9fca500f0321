using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Bench.physics2d;

using Physics2D = Platform.Physics2D.Physics2D;

/// <summary>
/// A side-view car on two motor-driven wheel joints drives into a wall of 200 breakable bricks and pushes through it,
/// casting two rays a step as the game's 2D car does (the ramp below it, the roof when upside down). In the headline
/// run the bricks break the way the game's wall bricks do: a brick the car touched stops colliding with the car 1 to
/// 2.5 s later (a random delay for each brick). A second run holds the bricks together with breakable fixed joints instead. Each run measures physics
/// steps per second of the whole frame loop, with one physics step per frame, from the drive up to the wall through
/// the crash to the rubble settling. The same scene is also built on the bare 2D library (<see cref="BareWall"/>) and
/// the two run in turn: the headline is the engine's figure over the library's.
/// </summary>
public sealed class Physics2DBenchmark : IBenchmark
{
    internal const int Columns = 10, Rows = 20;
    internal const int CarLayer = 8, IgnoreCarLayer = 10, GroundMask = 1 << 0;
    internal const float BrickWidth = 0.6f, BrickHeight = 0.3f, WallX = 20f;
    internal const float CarMass = 40f, WheelMass = 2f, BrickMass = 2f, WheelRadius = 0.45f;
    internal const float MotorSpeed = -1500f, MotorTorque = 2000f, BreakForce = 400f, BreakTorque = 200f;
    internal const float RampRay = 10f, RoofRay = 1.5f;
    internal static readonly float[] WheelX = { -1.1f, 1.1f };
    internal const int SettleSteps = 50, Steps = 3000;
    internal const float StepTime = 0.02f;

    public string Name => "physics2d";

    public void Run(Action<string, double, string> report)
    {
        var (bricks, brickRuns) = Compare("physics2d", welded: false, HarnessOptions.Default);
        // the code is warm by now: fewer, shorter windows keep the slower welded run short
        var (welded, weldedRuns) = Compare("physics2d welded wall", welded: true, new HarnessOptions { MinWarmup = TimeSpan.Zero, Window = 1, Runs = 3 });

        report("physics2d welded wall joints broken", weldedRuns.engine.Broken, $"of {weldedRuns.engine.Joints}");
        report("physics2d welded wall library joints broken", weldedRuns.library.Broken, $"of {weldedRuns.library.Joints}");
        report.ReportSpread("physics2d welded wall library", welded[1], "steps/s");
        report.ReportSpread("physics2d welded wall", welded[0], "steps/s");
        report.ReportSpread("physics2d welded wall ratio", welded[2], "engine/library");
        report("physics2d bricks", Columns * Rows, "bodies");
        report("physics2d bricks let through", brickRuns.engine.LetThrough, "bricks");
        report("physics2d library bricks let through", brickRuns.library.LetThrough, "bricks");
        report("physics2d brick hits", brickRuns.engine.Hits, "callbacks");
        report("physics2d ray hits", brickRuns.engine.RayHits, "hits");
        report("physics2d library ray hits", brickRuns.library.RayHits, "hits");
        report("physics2d car distance", brickRuns.engine.CarX, "units");
        report("physics2d library car distance", brickRuns.library.CarX, "units");
        report("physics2d allocated", brickRuns.engine.BytesPerStep, "bytes/step");
        report("physics2d library allocated", brickRuns.library.BytesPerStep, "bytes/step");
        report("physics2d step time", 1e6 / bricks[0].Median, "us");
        report.ReportSpread("physics2d library", bricks[1], "steps/s");
        report.ReportSpread("physics2d", bricks[0], "steps/s");
        report.ReportSpread("physics2d ratio", bricks[2], "engine/library");
    }

    /// <summary>Runs the scene on the engine and on the bare library in turn (the order swapping from sample to
    /// sample): steps per second of each and their ratio, and the last runs' details.</summary>
    private static (Spread[] figures, (WallRun engine, WallRun library) last) Compare(string name, bool welded, HarnessOptions options)
    {
        WallRun engine = default, library = default;
        int sample = 0;
        var figures = Harness.Measure(name, () =>
        {
            if (sample++ % 2 == 0)
            {
                engine = RunEngine(welded);
                library = BareWall.Run(welded);
            }
            else
            {
                library = BareWall.Run(welded);
                engine = RunEngine(welded);
            }
            return new[] { engine.StepsPerSecond, library.StepsPerSecond, engine.StepsPerSecond / library.StepsPerSecond };
        }, options);
        return (figures, (engine, library));
    }

    private static WallRun RunEngine(bool welded)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: StepTime);
        Physics2D.IgnoreLayerCollision(CarLayer, IgnoreCarLayer);
        var car = BuildCar();
        var joints = new List<FixedJoint2D>();
        var bricks = BuildWall(welded, joints);
        host.RunFrames(SettleSteps); // the wall settles
        var world = PhysicsWorld2D.Current;
        int firstStep = world.StepCount;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) Runtime.Tick(StepTime);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int steps = world.StepCount - firstStep;
        return new WallRun(steps / elapsed.TotalSeconds, bytes / (double)steps, joints.Count(j => j.IsDestroyed), joints.Count,
            bricks.Count(b => b.SceneObject.Layer == IgnoreCarLayer), WallBrick.Hits, car.Position.X, RayProbe.Hits);
    }

    private static Rigidbody2D BuildCar()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(40f, -0.5f, 0f);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 1f);

        var body = new SceneObject("car") { Layer = CarLayer };
        body.Transform.Position = new Vector3(0f, 1.2f, 0f);
        body.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.6f);
        var car = body.AddComponent<Rigidbody2D>();
        car.Mass = CarMass;
        car.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        body.AddComponent<RayProbe>();
        RayProbe.Hits = 0;
        var tyre = new PhysicsMaterial2D("tyre") { Friction = 1f };
        foreach (var x in WheelX)
        {
            var w = new SceneObject("wheel", false, body.Transform) { Layer = CarLayer };
            w.Transform.LocalPosition = new Vector3(x, -0.6f, 0f);
            var c = w.AddComponent<CircleCollider2D>();
            c.Radius = WheelRadius;
            c.SharedMaterial = tyre;
            var wb = w.AddComponent<Rigidbody2D>();
            wb.Mass = WheelMass;
            var joint = body.AddComponent<WheelJoint2D>();
            joint.Anchor = new Vector2(x, -0.6f);
            joint.ConnectedBody = wb;
            joint.Motor = new JointMotor2D(MotorSpeed, MotorTorque);
        }
        return car;
    }

    private static List<Rigidbody2D> BuildWall(bool welded, List<FixedJoint2D> joints)
    {
        WallBrick.Hits = 0;
        var bricks = new List<Rigidbody2D>();
        var grid = new Rigidbody2D[Columns, Rows];
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            var o = new SceneObject($"brick {col},{row}");
            o.Transform.Position = new Vector3(WallX + col * BrickWidth, BrickHeight / 2f + row * BrickHeight, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(BrickWidth, BrickHeight);
            var rb = o.AddComponent<Rigidbody2D>();
            rb.Mass = BrickMass;
            var wb = o.AddComponent<WallBrick>();
            wb.BreaksAway = !welded;
            wb.Delay = Rng.Range(1f, 2.5f);
            grid[col, row] = rb;
            bricks.Add(rb);
            if (!welded) continue;
            if (col > 0) joints.Add(Weld(o, grid[col - 1, row], new Vector2(-BrickWidth / 2f, 0f)));
            if (row > 0) joints.Add(Weld(o, grid[col, row - 1], new Vector2(0f, -BrickHeight / 2f)));
        }
        return bricks;
    }

    private static FixedJoint2D Weld(SceneObject brick, Rigidbody2D neighbour, Vector2 anchor)
    {
        var j = brick.AddComponent<FixedJoint2D>();
        j.Anchor = anchor;
        j.ConnectedBody = neighbour;
        j.BreakForce = BreakForce;
        j.BreakTorque = BreakTorque;
        return j;
    }

    /// <summary>Once the car touches it, the brick stops colliding with the car after its delay.</summary>
    private sealed class WallBrick : Component
    {
        public static int Hits;
        public bool BreaksAway;
        public float Delay;
        private bool _triggered;

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            Hits++;
            if (!BreaksAway || _triggered || collision.SceneObject.Layer != CarLayer) return;
            _triggered = true;
            Invoke(() => SceneObject.Layer = IgnoreCarLayer, Delay);
        }

        protected override void OnJointBreak2D(Joint2D joint) => Hits++;
    }

    /// <summary>The car's two rays each step: down to the ramp and, along its up direction, to a roof.</summary>
    private sealed class RayProbe : Component
    {
        public static int Hits;

        protected override void PhysicsStep()
        {
            var p = Transform.Position;
            var up = Transform.Up;
            var from = new Vector2(p.X, p.Y);
            var dir = new Vector2(up.X, up.Y);
            if (Physics2D.Raycast(from, -dir, RampRay, GroundMask)) Hits++;
            if (Physics2D.Raycast(from, dir, RoofRay, GroundMask)) Hits++;
        }
    }
}

/// <summary>What one run of the wall scene measured.</summary>
internal readonly record struct WallRun(double StepsPerSecond, double BytesPerStep, int Broken, int Joints, int LetThrough, int Hits, float CarX, int RayHits);
