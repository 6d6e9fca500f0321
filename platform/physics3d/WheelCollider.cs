using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// A wheel on the body in its parents, simulated by a ray cast down the object's local y axis: a spring and damper
/// suspension pre-loaded by the wheel's share of the body's mass (so the body rests at <c>TargetPosition</c> of the
/// travel), motor and brake torque on the wheel's spin, and tyre forces from forward and sideways slip through the
/// friction curves. Positive steer angles turn the wheel to the right. The wheel has no collision shape.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.5f, _mass = 20f, _suspensionDistance = 0.3f, _forceAppPointDistance, _dampingRate = 0.25f;
    private float _motorTorque, _brakeTorque, _steerAngle;
    private Vector3 _center;
    private JointSpring _spring = new(35000f, 4500f, 0.5f);

    // simulation state
    internal float Omega;          // spin, rad/s
    internal float SpinAngle;      // rad
    internal float Extension;      // metres from the top of the travel down to the wheel centre
    internal float Compression;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float SprungMassValue;
    // the bump stop's contact with the ground (its key in the engine)
    internal ulong BumpId, BumpGround;
    internal bool BumpHeld;

    public Vector3 Center { get => _center; set { if (value.IsFiniteVector("center", this)) _center = value; } }
    public float Radius { get => _radius; set { if (Positive(value, "radius")) _radius = value; } }
    public float Mass { get => _mass; set { if (Positive(value, "mass")) _mass = value; } }
    public float SuspensionDistance { get => _suspensionDistance; set { if (NonNegative(value, "suspension distance")) _suspensionDistance = value; } }
    public float ForceAppPointDistance { get => _forceAppPointDistance; set { if (value.IsFiniteValue("force application distance", this)) _forceAppPointDistance = value; } }
    public float WheelDampingRate { get => _dampingRate; set { if (NonNegative(value, "damping rate")) _dampingRate = value; } }

    /// <summary>Spring (N/m), damper (N·s/m) and target position (0 = fully extended, 1 = fully compressed).</summary>
    public JointSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition) || value.Spring < 0f || value.Damper < 0f)
            { EngineLog.Error($"WheelCollider on '{SceneObject.Name}': bad suspension spring {value} ignored"); return; }
            _spring = value with { TargetPosition = Math.Clamp(value.TargetPosition, 0f, 1f) };
        }
    }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Drive torque on the wheel (N·m); negative drives backwards.</summary>
    public float MotorTorque { get => _motorTorque; set { if (value.IsFiniteValue("motor torque", this)) _motorTorque = value; } }

    /// <summary>Brake torque (N·m, not negative).</summary>
    public float BrakeTorque { get => _brakeTorque; set { if (NonNegative(value, "brake torque")) _brakeTorque = value; } }

    /// <summary>Steering angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get => _steerAngle; set { if (value.IsFiniteValue("steer angle", this)) _steerAngle = value; } }

    public float Rpm => Omega * 60f / (2f * MathF.PI);
    public bool IsGrounded => Grounded;

    /// <summary>The body mass this wheel carries (the body's mass shared among its enabled wheels).</summary>
    public float SprungMass => SprungMassValue > 0f ? SprungMassValue : PhysicsWorld3D.Current?.SprungMassOf(this) ?? 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>Where the wheel model should be: the wheel centre on its suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(_center) - up * Extension;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vec3.Up, _steerAngle * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vec3.Right, SpinAngle);
    }

    /// <summary>How far above the ground the bump stop starts to hold (beyond what the body closes in on it in a step).</summary>
    private const float BumpStopReach = 0.01f;

    internal override bool HasShape => false;

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        return null;
    }

    protected internal override void OnEnable()
    {
        Extension = _suspensionDistance;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Grounded = false;
        base.OnDisable();
    }

    /// <summary>One physics step of suspension, spin and tyre forces.</summary>
    internal void Simulate(PhysicsWorld3D world, float dt)
    {
        var body = Owner;
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(_center);
        float travel = _suspensionDistance;
        float steer = _steerAngle * MathF.PI / 180f;
        bool wasGrounded = Grounded;
        float inertia = MathF.Max(0.5f * _mass * _radius * _radius, 1E-4f);
        // The stop's load of the last step also presses the tyre on the ground.
        float stopForce = world.BumpStopForce(this, dt);

        // The ray starts at the wheel's top at full compression, so a wheel pressed onto its stop still sees the ground.
        var origin = top + up * _radius;
        if (!world.WheelRay(this, origin, -up, travel + 2f * _radius, out var rayHit, out var groundShape))
        {
            world.ReleaseBumpStop(this);
            Grounded = false;
            Extension = travel;
            Compression = 0f;
            SpinFree(inertia, dt);
            return;
        }

        // Below zero the ground is above the wheel's lowest point at full compression: the stop holds it there.
        float gap = rayHit.Distance - 2f * _radius;
        float extension = Math.Clamp(gap, 0f, travel);
        float compression = travel - extension;
        float compressionSpeed = wasGrounded ? (compression - Compression) / dt : 0f;
        Extension = extension;
        Compression = compression;
        Grounded = true;

        if (body?.Body is not { } jbody || body.IsKinematic)
        {
            world.ReleaseBumpStop(this);
            Hit = new WheelHit { Point = rayHit.Point, Normal = rayHit.Normal, Collider = rayHit.Collider, ForwardDir = t.Forward, SidewaysDir = t.Right };
            SpinFree(inertia, dt);
            return;
        }

        var stopPoint = top - up * _radius;
        var groundBody = rayHit.Collider.AttachedRigidbody;
        float closing = -Vector3.Dot(body.GetPointVelocity(stopPoint) - (groundBody?.GetPointVelocity(rayHit.Point) ?? Vector3.Zero), rayHit.Normal);
        if (groundShape is not null && gap < BumpStopReach + MathF.Max(0f, closing) * dt)
            world.HoldBumpStop(this, jbody, groundShape, rayHit.Point, stopPoint, rayHit.Normal);
        else
        {
            world.ReleaseBumpStop(this);
            stopForce = 0f;
        }

        float sprung = SprungMass;
        float g = Physics.Gravity.Length();
        float springForce = sprung * g + _spring.Spring * (compression - _spring.TargetPosition * travel) + _spring.Damper * compressionSpeed;
        if (travel <= 0f) springForce = sprung * g;
        springForce = MathF.Max(0f, springForce);

        var n = rayHit.Normal;
        var steerRot = Quaternion.CreateFromAxisAngle(up, steer);
        var heading = Vector3.Transform(t.Forward, steerRot);
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1E-8f) fwd = heading;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        var contact = rayHit.Point;
        var v = body.GetPointVelocity(contact) - (groundBody?.GetPointVelocity(contact) ?? Vector3.Zero);
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        float load = springForce + stopForce;

        // Spin and longitudinal force, integrated in small steps because the tyre is stiff against the wheel's inertia.
        var fc = ForwardFriction;
        float peakLong = fc.ExtremumValue * fc.Stiffness * load;
        const int Sub = 10;
        float h = dt / Sub;
        float longSum = 0f, slipSum = 0f;
        float denom = MathF.Max(MathF.Abs(vLong), 1f);
        for (int i = 0; i < Sub; i++)
        {
            float slip = (Omega * _radius - vLong) / denom;
            float f = MathF.Sign(slip) * fc.Evaluate(slip) * fc.Stiffness * load;
            // Never more than what brings the wheel to rolling speed within the substep.
            float rollingLimit = MathF.Abs(Omega * _radius - vLong) * inertia / (_radius * _radius * h);
            if (MathF.Abs(f) > rollingLimit) f = MathF.Sign(f) * rollingLimit;
            float torque = _motorTorque - f * _radius - _dampingRate * Omega;
            float newOmega = Omega + torque / inertia * h;
            if (_brakeTorque > 0f)
            {
                float brakeDelta = _brakeTorque / inertia * h;
                newOmega = MathF.Abs(newOmega) <= brakeDelta ? 0f : newOmega - MathF.Sign(newOmega) * brakeDelta;
            }
            Omega = newOmega;
            longSum += f;
            slipSum += slip;
        }
        float longForce = longSum / Sub;
        float forwardSlip = slipSum / Sub;

        var sc = SidewaysFriction;
        float sideSlip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
        float latForce = -MathF.Sign(vLat) * sc.Evaluate(sideSlip) * sc.Stiffness * load;
        // At low speed the slip model is stiff: never push more than what stops the sideways slide in one step.
        float latLimit = sprung * MathF.Abs(vLat) / dt;
        if (MathF.Abs(latForce) > latLimit) latForce = MathF.Sign(latForce) * latLimit;

        // Friction circle.
        float limit = MathF.Max(peakLong, sc.ExtremumValue * sc.Stiffness * load);
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            longForce *= k;
            latForce *= k;
        }

        var force = up * springForce + fwd * longForce + side * latForce;
        var at = contact + up * _forceAppPointDistance;
        if (force.IsFinite())
        {
            body.AddForceAtPosition(force, at);
            if (groundBody is { IsKinematic: false } && groundBody != body) groundBody.AddForceAtPosition(-force, contact);
        }

        SpinAngle = WrapAngle(SpinAngle + Omega * dt);
        Hit = new WheelHit
        {
            Point = contact, Normal = n, Collider = rayHit.Collider, ForwardDir = fwd, SidewaysDir = side,
            ForwardSlip = forwardSlip, SidewaysSlip = sideSlip, Force = load,
        };
    }

    private void SpinFree(float inertia, float dt)
    {
        float torque = _motorTorque - _dampingRate * Omega;
        Omega += torque / inertia * dt;
        if (_brakeTorque > 0f)
        {
            float brakeDelta = _brakeTorque / inertia * dt;
            Omega = MathF.Abs(Omega) <= brakeDelta ? 0f : Omega - MathF.Sign(Omega) * brakeDelta;
        }
        SpinAngle = WrapAngle(SpinAngle + Omega * dt);
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);

    private bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        EngineLog.Error($"WheelCollider on '{SceneObject.Name}': {what} {v} ignored; it must be positive");
        return false;
    }

    private bool NonNegative(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        EngineLog.Error($"WheelCollider on '{SceneObject.Name}': {what} {v} ignored; it must be zero or more");
        return false;
    }
}
