using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Bench.physics2d;

using Physics2D = Platform.Physics2D.Physics2D;

/// <summary>
/// A side-view car on two motor-driven wheel joints drives into a wall of 200 breakable bricks and pushes through it.
/// In the headline run the bricks break the way the game's wall bricks do: a brick the car touched stops colliding
/// with the car 1 to 2.5 s later. A second run holds the bricks together with breakable fixed joints instead. Each
/// run measures physics steps per second of the whole frame loop, with one physics step per frame, from the drive
/// up to the wall through the crash to the rubble settling.
/// </summary>
public sealed class Physics2DBenchmark : IBenchmark
{
    private const int Columns = 10, Rows = 20;
    private const int CarLayer = 8, IgnoreCarLayer = 10;
    private const int Steps = 3000;

    public string Name => "physics2d";

    public void Run(Action<string, double, string> report)
    {
        var welded = Measure(welded: true);
        report("physics2d welded wall joints broken", welded.broken, $"of {welded.joints}");
        report("physics2d welded wall", welded.stepsPerSecond, "steps/s");
        var bricks = Measure(welded: false);
        report("physics2d bricks", Columns * Rows, "bodies");
        report("physics2d bricks let through", bricks.letThrough, "bricks");
        report("physics2d brick hits", bricks.hits, "callbacks");
        report("physics2d car distance", bricks.carX, "units");
        report("physics2d step time", 1e6 / bricks.stepsPerSecond, "us");
        report("physics2d", bricks.stepsPerSecond, "steps/s");
    }

    private static (double stepsPerSecond, int broken, int joints, int letThrough, int hits, float carX) Measure(bool welded)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f);
        Physics2D.IgnoreLayerCollision(CarLayer, IgnoreCarLayer);
        var car = BuildCar();
        var joints = new List<FixedJoint2D>();
        var bricks = BuildWall(welded, joints);
        host.RunFrames(50); // the wall settles
        var watch = Stopwatch.StartNew();
        host.RunFrames(Steps);
        watch.Stop();
        return (Steps / watch.Elapsed.TotalSeconds, joints.Count(j => j.IsDestroyed), joints.Count,
            bricks.Count(b => b.SceneObject.Layer == IgnoreCarLayer), WallBrick.Hits, car.Position.X);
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
        car.Mass = 40f;
        car.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        var tyre = new PhysicsMaterial2D("tyre") { Friction = 1f };
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            var w = new SceneObject("wheel", false, body.Transform) { Layer = CarLayer };
            w.Transform.LocalPosition = new Vector3(x, -0.6f, 0f);
            var c = w.AddComponent<CircleCollider2D>();
            c.Radius = 0.45f;
            c.SharedMaterial = tyre;
            var wb = w.AddComponent<Rigidbody2D>();
            wb.Mass = 2f;
            var joint = body.AddComponent<WheelJoint2D>();
            joint.Anchor = new Vector2(x, -0.6f);
            joint.ConnectedBody = wb;
            joint.Motor = new JointMotor2D(-1500f, 2000f);
        }
        return car;
    }

    private static List<Rigidbody2D> BuildWall(bool welded, List<FixedJoint2D> joints)
    {
        WallBrick.Hits = 0;
        var bricks = new List<Rigidbody2D>();
        var grid = new Rigidbody2D[Columns, Rows];
        const float w0 = 0.6f, h0 = 0.3f, wallX = 20f;
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            var o = new SceneObject($"brick {col},{row}");
            o.Transform.Position = new Vector3(wallX + col * w0, h0 / 2f + row * h0, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(w0, h0);
            var rb = o.AddComponent<Rigidbody2D>();
            rb.Mass = 2f;
            o.AddComponent<WallBrick>().BreaksAway = !welded;
            grid[col, row] = rb;
            bricks.Add(rb);
            if (!welded) continue;
            if (col > 0) joints.Add(Weld(o, grid[col - 1, row], new Vector2(-w0 / 2f, 0f)));
            if (row > 0) joints.Add(Weld(o, grid[col, row - 1], new Vector2(0f, -h0 / 2f)));
        }
        return bricks;
    }

    private static FixedJoint2D Weld(SceneObject brick, Rigidbody2D neighbour, Vector2 anchor)
    {
        var j = brick.AddComponent<FixedJoint2D>();
        j.Anchor = anchor;
        j.ConnectedBody = neighbour;
        j.BreakForce = 400f;
        j.BreakTorque = 200f;
        return j;
    }

    /// <summary>Once the car touches it, the brick stops colliding with the car after a random delay.</summary>
    private sealed class WallBrick : Component
    {
        public static int Hits;
        public bool BreaksAway;
        private bool _triggered;

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            Hits++;
            if (!BreaksAway || _triggered || collision.SceneObject.Layer != CarLayer) return;
            _triggered = true;
            Invoke(() => SceneObject.Layer = IgnoreCarLayer, Rng.Range(1f, 2.5f));
        }

        protected override void OnJointBreak2D(Joint2D joint) => Hits++;
    }
}
