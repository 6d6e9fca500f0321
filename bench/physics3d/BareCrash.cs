/*
 * Builds the car, the box target and the ground straight in a Jitter world and advances them one
 * fixed step at a time. In a step the wheels cast their rays and queue forces on bodies, the
 * queued forces and gravity become velocity changes, and the world's sub-step callback feeds those
 * changes in by equal shares. Bodies that fell asleep then lose their velocity and the others
 * shift their stored poses. Wheels hold no reference to the scene; they get it for each call and
 * come back to it for rays, pushes and bump-stop contacts. Drive or RollAway must come before
 * Outcome, because they record the positions it compares with.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Bench.physics3d.Physics3DBenchmark;

namespace Bench.physics3d;

/// <summary>
/// The crash scene of <see cref="Physics3DBenchmark"/> written directly on the 3D library, as a game without our
/// engine would: the same bodies, shapes, masses, friction and solver settings, the engine's force scheme (gravity and
/// queued forces spread over the sub-steps of the step they act in, a body falling asleep left without velocity), its
/// ray-cast wheel model and bump stops, the car's interpolated draw pose and its hits. What the engine adds on top
/// (transforms, components, pose syncs and callbacks) is what the ratio measures.
/// </summary>
internal sealed class BareCrash : ICrashScene
{
    private const float Friction = 0.6f, AngularDrag = 0.05f, MaxAngularVelocity = 7f;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private readonly World _world = new();
    private readonly Mover _car;
    private readonly List<Mover> _boxes = new();
    /// <summary>
    /// Box positions at the moment the car set off, in the order of _boxes, so one index serves
    /// both.
    /// </summary>
    private readonly Vector3[] _start;
    private readonly BareWheel[] _wheels;
    /// <summary>Bodies awake (or woken) before the step: they take forces in it, and fall asleep still.</summary>
    private readonly List<Mover> _moving = new();
    /// <summary>
    /// The bodies ApplyStepForces works on, refilled in each Step before the world runs, since the
    /// callback fires inside the world's step.
    /// </summary>
    private readonly List<Mover> _forced = new();
    /// <summary>Bodies asleep before the step that a force or the car's start wakes for it.</summary>
    private readonly List<Mover> _woken = new();
    private int _hits;

    /// <summary>A body and the engine's step state for it.</summary>
    internal sealed class Mover(RigidBody body, float mass, Vector3 com)
    {
        public readonly RigidBody Body = body;
        public readonly float Mass = mass;
        public readonly Vector3 Com = com;
        /// <summary>
        /// StepDv and StepDw are velocity changes for one whole step. The pending force and torque
        /// add up between steps until Step turns them into those changes and zeroes them.
        /// </summary>
        public Vector3 StepDv, StepDw, PendingForce, PendingTorque;
        /// <summary>
        /// Set by Wake and cleared after the world step; it keeps a body from entering _woken twice
        /// and lets it count as awake in the meantime.
        /// </summary>
        public bool WakeRequested;
        public Vector3 PreviousPosition, CurrentPosition;
        public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;

        /// <summary>
        /// The body's position is its centre of mass, so the turned offset is taken off to get the
        /// object's origin. The car starts with its body at y = 0.2 + 0.3 = 0.5, and this gives
        /// back 0.2.
        /// </summary>
        public (Vector3 position, Quaternion rotation) Pose
        {
            get
            {
                var q = Body.Orientation.ToN();
                return (Body.Position.ToN() - Vector3.Transform(Com, q), q);
            }
        }

        /// <summary>
        /// Velocity of the body's material at a world point: linear velocity plus spin crossed with
        /// the arm from the centre of mass.
        /// </summary>
        public Vector3 PointVelocity(Vector3 p) =>
            Body.Velocity.ToN() + Vector3.Cross(Body.AngularVelocity.ToN(), p - Body.Position.ToN());
    }

    public BareCrash()
    {
        _world.Gravity = JVector.Zero; // applied with the other forces, spread over the sub-steps
        _world.SubstepCount = 2;
        _world.SolverIterations = (6, 2);
        _world.PreSubStep += ApplyStepForces;
        _world.SolveMode = SolveMode.Deterministic;

        var ground = _world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // The slab is 1 m thick, so a centre at -0.5 puts its top face at y = 0. Along z it spans
        // -700 to 400, which leaves room for a roll of about 450 m back from z = -20.
        ground.Position = new JVector(0f, -0.5f, GroundCenterZ);
        ground.AddShape(Placed(new BoxShape(new JVector(GroundWidth, 1f, GroundLength)), Vector3.Zero), MassInertiaUpdateMode.Preserve);
        ground.Friction = Friction;

        // Layer, row, column is also the order in which the engine's side builds its boxes, so an
        // index means the same box in both.
        for (int l = 0; l < Depth; l++)
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
            _boxes.Add(Dynamic(BoxPosition(l, r, c), new BoxShape(new JVector(BoxSize)), Vector3.Zero, BoxMass, Vector3.Zero));
        _start = new Vector3[_boxes.Count];

        var box = CarBoxSize;
        _car = Dynamic(new Vector3(0f, 0.2f, CarStartZ), new BoxShape(box.ToJ()), CarBoxCenter, CarMass, CarCenterOfMass);
        _car.Body.BeginCollide += _ => _hits++;
        _wheels = WheelAt.Select(at => new BareWheel(at)).ToArray();
    }

    /// <summary>Where box (layer, row, column) of the target starts.</summary>
    internal static Vector3 BoxPosition(int layer, int row, int column) =>
        new((column - (Columns - 1) / 2f) * BoxSize, BoxSize / 2f + row * BoxSize, TargetZ + BoxSize / 2f + layer * BoxSize);

    /// <summary>A shape placed in its body's frame, as the engine places each collider's shape.</summary>
    private static TransformedShape Placed(RigidBodyShape shape, Vector3 offset) =>
        new(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(JQuaternion.Identity));

    /// <summary>
    /// Creates a body whose origin is the centre of mass, with the shape shifted to suit: the car's
    /// box centre at 0.6 less a mass centre at 0.3 leaves an offset of 0.3. The Mover starts with
    /// both stored poses at the object's origin, not at the body's position.
    /// </summary>
    private Mover Dynamic(Vector3 position, RigidBodyShape shape, Vector3 shapeCenter, float mass, Vector3 com)
    {
        var b = _world.CreateRigidBody();
        b.MotionType = MotionType.Dynamic;
        var placed = Placed(shape, shapeCenter - com);
        b.AddShape(placed, MassInertiaUpdateMode.Preserve);
        // The shape reports inertia for a mass of its own, so it is scaled by mass / unitMass to
        // fit the mass wanted. Preserve above keeps AddShape from setting mass, which is given
        // here.
        placed.CalculateMassInertia(out var inertia, out _, out float unitMass);
        b.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / unitMass), mass);
        b.Position = (position + Vector3.Transform(com, Quaternion.Identity)).ToJ();
        b.Orientation = JQuaternion.Identity;
        // Drag becomes the fraction of spin lost: 0.05 * 0.02 = 0.001, and 0.001 / 1.001 is about
        // 0.000999. What remains is 1 / (1 + ang), which stays positive however large the drag.
        float ang = AngularDrag * StepTime;
        b.Damping = (0f, Math.Clamp(ang / (1f + ang), 0f, 1f));
        b.Friction = Friction;
        var m = new Mover(b, mass, com) { PreviousPosition = position, CurrentPosition = position };
        // The tag leads from a library body back to its Mover. The ground has none, so loops over
        // active bodies skip it.
        b.Tag = m;
        return m;
    }

    public void Drive()
    {
        for (int i = 0; i < _boxes.Count; i++) _start[i] = _boxes[i].Body.Position.ToN();
        // Velocity is set outright and Wake puts the car among the bodies that take forces in the
        // next step, even if it had gone to sleep while settling.
        _car.Body.Velocity = new JVector(0f, 0f, CarSpeed);
        Wake(_car);
        foreach (var w in _wheels)
            if (w.At.Z < 0f) w.MotorTorque = MotorTorque;
    }

    /// <summary>
    /// Like Drive but away from the boxes and without motor torque, so the car coasts and the
    /// sleeping boxes stay untouched.
    /// </summary>
    public void RollAway()
    {
        for (int i = 0; i < _boxes.Count; i++) _start[i] = _boxes[i].Body.Position.ToN();
        _car.Body.Velocity = new JVector(0f, 0f, -CarSpeed);
        Wake(_car);
    }

    public int AwakeBodies => _boxes.Count(b => b.Body.IsActive || b.WakeRequested) + (_car.Body.IsActive || _car.WakeRequested ? 1 : 0);

    /// <summary>
    /// A box counts as moved when it is over half a metre from its recorded start. RestDistance
    /// keeps its default of zero here and is filled in by the caller.
    /// </summary>
    public CrashOutcome Outcome(int awakeAtRest) => new(awakeAtRest,
        _boxes.Where((b, i) => Vector3.Distance(b.Body.Position.ToN(), _start[i]) > 0.5f).Count(), _car.Pose.position.Z, _hits);

    public void Step()
    {
        const float dt = StepTime;
        _moving.Clear();
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.Tag is not Mover m) continue;
            _moving.Add(m);
            var w = b.AngularVelocity.ToN();
            // Spin over 7 rad/s is cut to 7 with its axis kept. This happens before the world
            // step, so spin gained during the step is only cut in the next one.
            if (w.LengthSquared() > MaxAngularVelocity * MaxAngularVelocity) b.AngularVelocity = (Vector3.Normalize(w) * MaxAngularVelocity).ToJ();
        }

        // All four wheels work from the pose stored at the end of the last step, and each carries
        // a quarter of the car, 1000 / 4 = 250 kg.
        var (carPosition, carRotation) = (_car.CurrentPosition, _car.CurrentRotation);
        foreach (var w in _wheels) w.Simulate(this, _car, carPosition, carRotation, CarMass / _wheels.Length, dt);
        // Wheels may wake a box after the active list was walked above. Adding _woken only now
        // gives such a box its gravity and push in this same step.
        _moving.AddRange(_woken);
        _woken.Clear();

        _forced.Clear();
        foreach (var m in _moving)
        {
            // Gravity gives -9.81 * 0.02 = -0.1962 m/s for the step, whatever the mass.
            m.StepDv = Gravity * dt;
            m.StepDw = Vector3.Zero;
            if (m.PendingForce != Vector3.Zero || m.PendingTorque != Vector3.Zero)
            {
                m.StepDv += m.PendingForce * (dt / m.Mass);
                // The torque over the step passes through the inverse inertia in world axes, since
                // the pending torque is in world axes too.
                m.StepDw = JVector.Transform((m.PendingTorque * dt).ToJ(), m.Body.Data.InverseInertiaWorld).ToN();
            }
            m.PendingForce = m.PendingTorque = Vector3.Zero;
            _forced.Add(m);
        }
        // The false keeps the step on the calling thread instead of the library's worker threads.
        _world.Step(dt, false);

        foreach (var m in _moving)
        {
            m.WakeRequested = false;
            if (m.Body.IsActive) continue;
            // asleep at rest: no leftover gravity to wake up with
            ref var d = ref m.Body.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
        // Sleeping bodies are not in this list and keep their stored poses. The car's current pose
        // set here is what its wheels read in the next step.
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.Tag is not Mover m) continue;
            var (pos, rot) = m.Pose;
            m.PreviousPosition = m.CurrentPosition;
            m.PreviousRotation = m.CurrentRotation;
            m.CurrentPosition = pos;
            m.CurrentRotation = rot;
        }
        // the car as drawn this frame, a step behind
        _ = (Vector3.Lerp(_car.PreviousPosition, _car.CurrentPosition, 0f), Quaternion.Slerp(_car.PreviousRotation, _car.CurrentRotation, 0f));
    }

    /// <summary>A force at a world point, acting in the coming step.</summary>
    internal void Push(Mover m, Vector3 force, Vector3 at)
    {
        m.PendingForce += force;
        // The arm runs from the centre of mass, so a force whose line passes through it adds no
        // torque. Several pushes in one step simply add up.
        m.PendingTorque += Vector3.Cross(at - m.Body.Position.ToN(), force);
        Wake(m);
    }

    private void Wake(Mover m)
    {
        if (m.Body.IsActive || m.WakeRequested) return;
        m.Body.SetActivationState(true);
        m.WakeRequested = true;
        _woken.Add(m);
    }

    private void ApplyStepForces(TimeStep step)
    {
        // With two sub-steps each adds half, so gravity enters as -0.0981 m/s twice and the shares
        // sum to the whole step's change.
        float share = 1f / step.SubstepCount;
        foreach (var m in _forced)
        {
            ref var d = ref m.Body.Data;
            d.Velocity += (m.StepDv * share).ToJ();
            d.AngularVelocity += (m.StepDw * share).ToJ();
        }
    }

    // ---- wheels ----

    internal bool WheelRay(RigidBody car, Vector3 origin, Vector3 dir, float length, out Vector3 point, out Vector3 normal, out float distance, out RigidBodyShape? ground)
    {
        // The cached filter reads the car from this field, so it must be set before the cast. The
        // filter skips the car's own shapes, which the ray would otherwise hit first. The second
        // filter drops hits with a zero normal, which could not be normalised below. As dir has
        // unit length, lambda is the distance in metres.
        _rayCar = car;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), length, _wheelPre ??= p => p is RigidBodyShape s && s.RigidBody != _rayCar,
                _outsidePost ??= r => r.Normal.LengthSquared() > 0f, out var proxy, out var n, out float lambda) || proxy is not RigidBodyShape shape)
        {
            (point, normal, distance, ground) = (default, default, 0f, null);
            return false;
        }
        (point, normal, distance, ground) = (origin + dir * lambda, Vector3.Normalize(n.ToN()), lambda, shape);
        return true;
    }

    private RigidBody? _rayCar;
    /// <summary>
    /// Both filters are created on the first ray and reused, so later rays allocate no delegates.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _wheelPre;
    private DynamicTree.RayCastFilterPost? _outsidePost;

    internal void HoldBumpStop(BareWheel w, RigidBody car, RigidBodyShape ground, Vector3 groundPoint, Vector3 wheelPoint, Vector3 normal)
    {
        // A shape without a body, or one of the car itself, cannot carry the stop, so an older
        // contact is let go.
        if (ground.RigidBody is not { } groundBody || groundBody == car) { ReleaseBumpStop(w); return; }
        // The contact is keyed by wheel and ground shape. When the wheel rolls onto another shape,
        // the old pair must go before BumpGround is overwritten, or it could no longer be found.
        if (w.BumpHeld && w.BumpGround != ground.ShapeId) ReleaseBumpStop(w);
        // Zero means no id yet. One is requested on first use and kept for the wheel's life, also
        // across releases.
        if (w.BumpId == 0) w.BumpId = World.RequestId();
        w.BumpGround = ground.ShapeId;
        w.BumpHeld = true;
        _world.GetOrCreateArbiter(w.BumpId, ground.ShapeId, groundBody, car, out var arbiter);
        ref var cd = ref arbiter.Handle.Data;
        // No friction or bounce here: grip comes from the tyre forces, and the stop should only
        // push along the normal.
        cd.Friction = 0f;
        cd.Restitution = 0f;
        var p1 = groundPoint.ToJ();
        var p2 = wheelPoint.ToJ();
        var n = normal.ToJ();
        // Points follow the order of the bodies given above, ground first and car second.
        _world.RegisterContact(arbiter, in p1, in p2, in n);
    }

    internal void ReleaseBumpStop(BareWheel w)
    {
        if (!w.BumpHeld) return;
        w.BumpHeld = false;
        // The library may have dropped the contact already; then clearing the flag is enough.
        if (_world.GetArbiter(w.BumpId, w.BumpGround, out var arbiter)) _world.Remove(arbiter);
    }

    /// <summary>
    /// Force the stop gave in the last world step, read from the solver's impulses. A wheel without
    /// a held contact gives zero.
    /// </summary>
    internal float BumpStopForce(BareWheel w, float dt)
    {
        if (!w.BumpHeld || !_world.GetArbiter(w.BumpId, w.BumpGround, out var arbiter)) return 0f;
        ref var cd = ref arbiter.Handle.Data;
        float impulse = 0f;
        for (int k = 0; k < 4; k++)
        {
            // Each of the four contact slots has two usage bits, four places apart; either one
            // marks the slot as used.
            uint bit = (uint)ContactData.MaskContact0 << k;
            if ((cd.UsageMask & (bit | bit << 4)) == 0) continue;
            impulse += k switch { 0 => cd.Contact0.Impulse, 1 => cd.Contact1.Impulse, 2 => cd.Contact2.Impulse, _ => cd.Contact3.Impulse };
        }
        // The impulse is that of one sub-step, so 10 N s with two sub-steps in 0.02 s makes 10 * 2
        // / 0.02 = 1000 N.
        return impulse * _world.SubstepCount / dt;
    }
}

internal static class BareConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
