/*
 * Computes the forces of one wheel for one step and hands them to the scene, which applies them
 * when the world advances. Simulate finds the ground with a ray, derives spring and damper force
 * from the compression, then tyre forces from slip, and pushes the car and any movable body under
 * the wheel. Wheel speed, last compression and ground contact carry over from step to step, so it
 * must run once per step for the damper and spin to be right. The bump-stop fields are kept by the
 * scene's methods.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Bench.physics3d;

/// <summary>
/// One wheel of <see cref="BareCrash"/>'s car: the engine's wheel model written out by hand (a ray down the car's up
/// axis, a spring pre-loaded by the wheel's share of the car's mass, a bump stop at full compression, spin from motor
/// and tyre torque, slip curves and the friction circle), with the default spring, damper, friction curves and mass of
/// the engine's wheels.
/// </summary>
internal sealed class BareWheel(Vector3 at)
{
    private const float Radius = Physics3DBenchmark.WheelRadius, Travel = Physics3DBenchmark.Travel, WheelMass = 20f;
    /// <summary>
    /// TargetPosition is a share of the travel: at 0.5 * 0.3 = 0.15 m of compression the spring
    /// carries just the wheel's share of the weight.
    /// </summary>
    private const float Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f, DampingRate = 0.25f;
    private const float BumpStopReach = 0.01f;
    private static readonly Curve Forward = new(0.4f, 1f, 0.8f, 0.5f, 1f), Sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    public readonly Vector3 At = at;
    public float MotorTorque;
    public ulong BumpId, BumpGround;
    public bool BumpHeld;
    /// <summary>
    /// Spin rate in rad/s, turn angle in radians, and the last step's compression in metres, from
    /// which the damper gets its speed.
    /// </summary>
    private float _omega, _spin, _compression;
    private bool _grounded;

    private readonly record struct Curve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
    {
        /// <summary>
        /// Rises in a line to the peak, eases down to the asymptote, then stays flat. On the
        /// Forward curve a slip of 0.2 gives 0.5, 0.4 gives 1, 0.6 gives 0.75 and 0.8 or more gives
        /// 0.5. The sign is dropped, so callers put it back.
        /// </summary>
        public float Evaluate(float slip)
        {
            slip = MathF.Abs(slip);
            if (ExtremumSlip <= 0f) return ExtremumValue;
            if (slip <= ExtremumSlip) return ExtremumValue * slip / ExtremumSlip;
            // The second test also keeps the division below from a zero or negative width.
            if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
            float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
    }

    /// <summary>
    /// The wheel's place and turn for the car's pose, worked out as the engine's transforms work out a child object's
    /// pose (the car's turn normalised, then the wheel's local matrix times the car's), so that both runs compute the
    /// same numbers.
    /// </summary>
    private (Vector3 position, Quaternion rotation) Frame(Vector3 carPosition, Quaternion carRotation)
    {
        // A quaternion of almost no length cannot be normalised, so it counts as no turn.
        var q = carRotation.Length() < 1E-12f ? Quaternion.Identity : Quaternion.Normalize(carRotation);
        var car = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(carPosition);
        var own = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(Quaternion.Identity) * Matrix4x4.CreateTranslation(At);
        return (Vector3.Transform(Vector3.Zero, own * car), Quaternion.Normalize(q * Quaternion.Identity));
    }

    public void Simulate(BareCrash world, BareCrash.Mover body, Vector3 carPosition, Quaternion carRotation, float sprung, float dt)
    {
        var (top, rotation) = Frame(carPosition, carRotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float travel = Travel;
        bool wasGrounded = _grounded;
        float inertia = MathF.Max(0.5f * WheelMass * Radius * Radius, 1E-4f);
        // Read first, because releasing the stop further down would lose the contact that holds
        // the last step's impulse.
        float stopForce = world.BumpStopForce(this, dt);

        // The ray starts one radius above the fully compressed wheel's centre, so ground that has
        // risen past the tyre's bottom is still found. Its length is 0.3 + 0.7 = 1 m.
        var origin = top + up * Radius;
        if (!world.WheelRay(body.Body, origin, -up, travel + 2f * Radius, out var point, out var n, out float distance, out var groundShape))
        {
            world.ReleaseBumpStop(this);
            // Clearing this makes the next landing start with zero compression speed, so the
            // damper gives no spike from a stale value.
            _grounded = false;
            _compression = 0f;
            SpinFree(inertia, dt);
            return;
        }

        // Space left under the fully compressed wheel: a hit at 0.85 m gives 0.15 of gap and 0.15
        // of compression. It goes negative when the ground is higher than that, hence the clamp.
        float gap = distance - 2f * Radius;
        float extension = Math.Clamp(gap, 0f, travel);
        float compression = travel - extension;
        float compressionSpeed = wasGrounded ? (compression - _compression) / dt : 0f;
        _compression = compression;
        _grounded = true;

        var stopPoint = top - up * Radius;
        var groundBody = groundShape!.RigidBody?.Tag as BareCrash.Mover;
        // Positive when wheel and ground approach each other along the normal.
        float closing = -Vector3.Dot(body.PointVelocity(stopPoint) - (groundBody?.PointVelocity(point) ?? Vector3.Zero), n);
        // The reach grows by the distance closed in one step, so a fast landing meets the stop in
        // time: at 2 m/s it is 0.01 + 0.04 = 0.05 m.
        if (gap < BumpStopReach + MathF.Max(0f, closing) * dt)
            world.HoldBumpStop(this, body.Body, groundShape, point, stopPoint, n);
        else
        {
            world.ReleaseBumpStop(this);
            stopForce = 0f;
        }

        float g = new Vector3(0f, -9.81f, 0f).Length();
        // At 0.2 m of compression and no speed this is 250 * 9.81 + 35000 * 0.05 = 4202.5 N. The
        // floor of zero below means the spring never pulls the car down.
        float springForce = sprung * g + Spring * (compression - TargetPosition * travel) + Damper * compressionSpeed;
        if (travel <= 0f) springForce = sprung * g;
        springForce = MathF.Max(0f, springForce);

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var steerRot = Quaternion.CreateFromAxisAngle(up, 0f);
        var heading = Vector3.Transform(forward, steerRot);
        // The heading is laid into the ground plane, so that tyre forces act along the surface. If
        // it points straight along the normal nothing is left, and the plain heading is used.
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1E-8f) fwd = heading;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        var v = body.PointVelocity(point) - (groundBody?.PointVelocity(point) ?? Vector3.Zero);
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        // The stop's force adds to tyre grip only. It is left out of the pushed force, since its
        // contact already acts on the car in the solver.
        float load = springForce + stopForce;

        var fc = Forward;
        float peakLong = fc.ExtremumValue * fc.Stiffness * load;
        const int Sub = 10;
        float h = dt / Sub;
        float longSum = 0f;
        // The floor of 1 m/s keeps slip finite when the car stands still.
        float denom = MathF.Max(MathF.Abs(vLong), 1f);
        for (int i = 0; i < Sub; i++)
        {
            float slip = (_omega * Radius - vLong) / denom;
            float f = MathF.Sign(slip) * fc.Evaluate(slip) * fc.Stiffness * load;
            // The force that would just bring tyre and road to equal speed in one sub-step. At 1
            // m/s of difference it is 1.225 / (0.1225 * 0.002) = 5000 N; more would overshoot and
            // make the wheel speed swing back and forth.
            float rollingLimit = MathF.Abs(_omega * Radius - vLong) * inertia / (Radius * Radius * h);
            if (MathF.Abs(f) > rollingLimit) f = MathF.Sign(f) * rollingLimit;
            float torque = MotorTorque - f * Radius - DampingRate * _omega;
            _omega += torque / inertia * h;
            longSum += f;
        }
        // The car feels the mean over the ten sub-steps, while its own velocity was held fixed
        // through them.
        float longForce = longSum / Sub;

        var sc = Sideways;
        float sideSlip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
        float latForce = -MathF.Sign(vLat) * sc.Evaluate(sideSlip) * sc.Stiffness * load;
        // At most the force that stops the sideways motion of the wheel's mass share in one step:
        // 250 * 0.1 / 0.02 = 1250 N at 0.1 m/s.
        float latLimit = sprung * MathF.Abs(vLat) / dt;
        if (MathF.Abs(latForce) > latLimit) latForce = MathF.Sign(latForce) * latLimit;

        float limit = MathF.Max(peakLong, sc.ExtremumValue * sc.Stiffness * load);
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        // Both forces shrink by one factor, so their direction stays: 3000 and 4000 N under a
        // limit of 4000 make 5000 in total, and become 2400 and 3200.
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            longForce *= k;
            latForce *= k;
        }

        var force = up * springForce + fwd * longForce + side * latForce;
        var at = point + up * 0f;
        if (float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z))
        {
            world.Push(body, force, at);
            // The opposite push goes to a box under the wheel. The static ground has no Mover and
            // gets none.
            if (groundBody is not null && groundBody != body) world.Push(groundBody, -force, point);
        }
        _spin = (_spin + _omega * dt) % (2f * MathF.PI);
    }

    private void SpinFree(float inertia, float dt)
    {
        // In the air only motor and damping act, so a driven wheel nears 600 / 0.25 = 2400 rad/s.
        float torque = MotorTorque - DampingRate * _omega;
        _omega += torque / inertia * dt;
        _spin = (_spin + _omega * dt) % (2f * MathF.PI);
    }
}
