/*
 * Runs the crash scene through the engine's own scene loading and frame loop, with no physics
 * calls of its own. The constructor registers a builder that makes the ground, target and car, and
 * loading the scene runs it and fills the fields the other methods use. After settling, Drive or
 * RollAway records the box positions and sets the car moving, Step ticks one frame, and Outcome
 * compares the boxes with those positions. Dispose ends the host, so results must be read before
 * it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using static Bench.physics3d.Physics3DBenchmark;

namespace Bench.physics3d;

/// <summary>The crash scene of <see cref="Physics3DBenchmark"/> on the engine: scene objects with bodies, box colliders
/// and wheel colliders, loaded as a scene as the game's levels are, the car's hits heard by a component; one frame
/// (with its one physics step) a step.</summary>
internal sealed class EngineCrash : ICrashScene, IDisposable
{
    private const string SceneName = "Physics3DBenchCrash";

    private readonly HeadlessHost _host = new(seed: 1, frameTime: StepTime);
    private readonly List<Rigidbody> _boxes = new();
    /// <summary>
    /// Filled by Drive or RollAway in the order of _boxes. Outcome indexes it for each box, so one
    /// of them must have run before.
    /// </summary>
    private readonly List<Vector3> _start = new();
    private Rigidbody? _car;
    private readonly List<WheelCollider> _rear = new();

    public EngineCrash()
    {
        SceneManager.Register(SceneName, _ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, GroundCenterZ);
            ground.AddComponent<BoxCollider>().Size = new Vector3(GroundWidth, 1, GroundLength);
            BuildTarget();
            _car = BuildCar();
        });
        // The car is only set inside the builder, so a null here shows that it did not run to its
        // end. Later methods rely on this check when they use _car without testing it.
        if (_host.LoadScene(SceneName) is null || _car is null) throw new InvalidOperationException("the crash scene did not load");
    }

    public void Step() => Runtime.Tick(StepTime);

    /// <summary>The boxes have settled: the car sets off at speed with its rear wheels driven.</summary>
    public void Drive()
    {
        foreach (var b in _boxes) _start.Add(b.Transform.Position);
        _car!.Velocity = new Vector3(0, 0, CarSpeed);
        foreach (var w in _rear) w.MotorTorque = MotorTorque;
    }

    /// <summary>
    /// No motor torque is set, so the car only coasts, as on the library's side.
    /// </summary>
    public void RollAway()
    {
        foreach (var b in _boxes) _start.Add(b.Transform.Position);
        _car!.Velocity = new Vector3(0, 0, -CarSpeed);
    }

    public int AwakeBodies => _boxes.Count(b => !b.IsSleeping()) + (_car!.IsSleeping() ? 0 : 1);

    public CrashOutcome Outcome(int awakeAtRest) => new(awakeAtRest,
        _boxes.Where((b, i) => Vector3.Distance(b.Transform.Position, _start[i]) > 0.5f).Count(), _car!.Position.Z, CarHits.Count);

    public void Dispose() => _host.Dispose();

    private void BuildTarget()
    {
        for (int l = 0; l < Depth; l++)
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            var o = new SceneObject($"Box {l}.{r}.{c}");
            // Position and loop order come from the library's build, so both targets start alike,
            // box for box.
            o.Transform.Position = BareCrash.BoxPosition(l, r, c);
            o.AddComponent<BoxCollider>().Size = new Vector3(BoxSize);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = BoxMass;
            _boxes.Add(rb);
        }
    }

    private Rigidbody BuildCar()
    {
        var root = new SceneObject("Car");
        root.Transform.Position = new Vector3(0, 0.2f, CarStartZ);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        box.Center = CarBoxCenter;
        box.Size = CarBoxSize;
        rb.CenterOfMass = CarCenterOfMass;
        root.AddComponent<CarHits>();
        // The counter is static and outlives a scene, so each new car resets it; otherwise the
        // impact run would include hits of the rest run.
        CarHits.Count = 0;
        foreach (var at in WheelAt)
        {
            var w = new SceneObject("Wheel", false, root.Transform);
            // Local to the car, so the wheel moves with it.
            w.Transform.LocalPosition = at;
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = Travel;
            // A negative z lies behind the car's middle; Drive gives torque to just these wheels.
            if (at.Z < 0) _rear.Add(wc);
        }
        return rb;
    }

    /// <summary>The game's part: the car hears what it runs into.</summary>
    private sealed class CarHits : Component
    {
        /// <summary>
        /// Static so that Outcome can read the count without finding the component on the car.
        /// </summary>
        public static int Count;

        protected override void OnCollisionEnter(Collision collision) => Count++;
    }
}
