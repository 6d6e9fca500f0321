using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using static Bench.physics2d.Physics2DBenchmark;

namespace Bench.physics2d;

using Physics2D = Platform.Physics2D.Physics2D;

/// <summary>The wall scene of <see cref="Physics2DBenchmark"/> on the engine: scene objects with 2D bodies, colliders
/// and joints, the game's part in components, loaded as a scene as the game's levels are; one frame (with its one
/// physics step) a step.</summary>
internal sealed class EngineWall : IWallScene, IDisposable
{
    private const string SceneName = "Physics2DBenchWall";

    private readonly HeadlessHost _host = new(seed: 1, frameTime: StepTime);
    private Rigidbody2D? _car;
    private readonly List<Rigidbody2D> _bricks = new();
    private readonly List<FixedJoint2D> _joints = new();

    public EngineWall(bool welded)
    {
        SceneManager.Register(SceneName, _ =>
        {
            Physics2D.IgnoreLayerCollision(CarLayer, IgnoreCarLayer);
            _car = BuildCar();
            BuildWall(welded);
        });
        if (_host.LoadScene(SceneName) is null || _car is null) throw new InvalidOperationException("the wall scene did not load");
    }

    public int StepCount => PhysicsWorld2D.Current.StepCount;

    public void Step() => Runtime.Tick(StepTime);

    public WallOutcome Outcome => new(_joints.Count(j => j.IsDestroyed), _joints.Count,
        _bricks.Count(b => b.SceneObject.Layer == IgnoreCarLayer), WallBrick.Hits, _car!.Position.X, RayProbe.Hits);

    public void Dispose() => _host.Dispose();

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

    private void BuildWall(bool welded)
    {
        WallBrick.Hits = 0;
        var grid = new Rigidbody2D[Columns, Rows];
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            var o = new SceneObject($"brick {col},{row}");
            o.Transform.Position = new Vector3(WallX + col * BrickWidth, BrickHeight / 2f + row * BrickHeight, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(BrickWidth, BrickHeight);
            var rb = o.AddComponent<Rigidbody2D>();
            rb.Mass = BrickMass;
            var brick = o.AddComponent<WallBrick>();
            brick.BreaksAway = !welded;
            brick.Delay = Rng.Range(1f, 2.5f);
            grid[col, row] = rb;
            _bricks.Add(rb);
            if (!welded) continue;
            if (col > 0) _joints.Add(Weld(o, grid[col - 1, row], new Vector2(-BrickWidth / 2f, 0f)));
            if (row > 0) _joints.Add(Weld(o, grid[col, row - 1], new Vector2(0f, -BrickHeight / 2f)));
        }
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
