using System.Numerics;
using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// After the jump, steers the vehicle's front wheels with Ackermann geometry: towards the scene's target once it is
/// near, else back to the track's centre line 50 units ahead.
/// </summary>
public sealed class CarWheelsSteering : Component
{
    /// <summary>The wheels may steer (set by mega-ramp vehicles after the jump).</summary>
    public bool EnableSteering;
    public float maxAngle = 40f;
    public WheelCollider?[] steerWheels = Array.Empty<WheelCollider?>();
    /// <summary>Entries 0 and 1 sit on one axle, entry 2 on the other.</summary>
    public WheelCollider?[] wheels = Array.Empty<WheelCollider?>();
    public bool towardFinishTarget = true;

    [NonSerialized] public SceneTarget? finishTarget;
    [NonSerialized] public bool wasJump;
    [NonSerialized] public float d, ud, x, z, r, a1, a2;
    [NonSerialized] public Vector3 relativeVector;

    protected override void Wake() => JumpTrigger.OnJumpEvent += OnJump;

    protected override void Start() => finishTarget = SceneObject.FindFirstOfType<SceneTarget>();

    protected override void OnDestroy() => JumpTrigger.OnJumpEvent -= OnJump;

    private void OnJump() => wasJump = true;

    protected override void Update()
    {
        if (!wasJump || !EnableSteering) return;
        var own = Transform.Position;
        if (towardFinishTarget && finishTarget is { IsDestroyed: false } target
            && Vector3.Distance(own, target.Transform.Position) < 50f)
            ApplySteer(SteerAngle(target.Transform.Position));
        else
            ApplySteer(SteerAngle(new Vector3(0f, own.Y, own.Z + 50f)));
    }

    /// <summary>The steering angle in degrees that points the vehicle at the world position; full lock when it faces backwards while upright.</summary>
    public float SteerAngle(Vector3 target)
    {
        relativeVector = Transform.InverseTransformPoint(target).Normalized();
        d = Vector3.Dot(Transform.Forward, Vec3.Forward);
        ud = Vector3.Dot(Transform.Up, Vec3.Up);
        if (d < -0.3f && ud > 0.3f) return (relativeVector.X < 0f ? -1f : 1f) * maxAngle;
        return relativeVector.X * maxAngle;
    }

    /// <summary>Turns the steering wheels: the inner wheel of the turn more than the outer one.</summary>
    public void ApplySteer(float steerAngle)
    {
        if (wheels.Length < 4)
        {
            a1 = a2 = steerAngle;
        }
        else
        {
            x = MathF.Abs(LocalX(wheels[0]) - LocalX(wheels[1]));
            z = MathF.Abs(LocalZ(wheels[0]) - LocalZ(wheels[2]));
            if (steerAngle == 0f)
            {
                r = float.PositiveInfinity;
                a1 = a2 = 0f;
            }
            else
            {
                float sign = MathF.Sign(steerAngle);
                r = MathF.Abs(z / MathF.Tan(steerAngle * Mathf.Deg2Rad));
                a1 = MathF.Atan(z / (r - x / 2f)) * Mathf.Rad2Deg * sign;
                a2 = MathF.Atan(z / (r + x / 2f)) * Mathf.Rad2Deg * sign;
            }
        }
        foreach (var wheel in steerWheels)
        {
            if (wheel is null) continue;
            float side = LocalX(wheel);
            if (side < 0f) wheel.SteerAngle = a1;
            else if (side > 0f) wheel.SteerAngle = a2;
        }
    }

    private float LocalX(WheelCollider? wheel) => wheel is null ? 0f : Transform.InverseTransformPoint(wheel.Transform.Position).X;

    private float LocalZ(WheelCollider? wheel) => wheel is null ? 0f : Transform.InverseTransformPoint(wheel.Transform.Position).Z;
}
