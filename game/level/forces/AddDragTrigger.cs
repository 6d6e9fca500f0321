using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>
/// A drag zone: from the vehicle's first entry on (for the rest of the scene) its drag moves toward the zone's drag
/// while it is on the ground and back to its own in the air; the first time it is slower than 50 it brakes.
/// </summary>
public sealed class AddDragTrigger : Component
{
    public const float BrakingSpeed = 50f;

    public float targetDrag;
    public float towardSpeed;
    public float defaultDrag = -1f;

    [NonSerialized] public RearWheelDrive? currentRwd;
    [NonSerialized] public Rigidbody? carRigid;
    [NonSerialized] public bool waitingForBraking;
    [NonSerialized] public bool acting;

    protected override void Start() => waitingForBraking = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is not { } vehicle) return;
        currentRwd = vehicle;
        carRigid = vehicle.rigid;
        if (defaultDrag < 0f) defaultDrag = carRigid.Drag;
        acting = true;
    }

    protected override void Update()
    {
        if (!acting || currentRwd is not { IsDestroyed: false } v || carRigid is null) return;
        float step = towardSpeed * Time.DeltaTime;
        if (v.addFlyingBoost || v.allWheelsInAir)
        {
            carRigid.Drag = MoveTowards(carRigid.Drag, defaultDrag, step);
            return;
        }
        carRigid.Drag = MoveTowards(carRigid.Drag, targetDrag, step);
        if (waitingForBraking && carRigid.Velocity.Length() < BrakingSpeed)
        {
            waitingForBraking = false;
            v.EnableBraking();
        }
    }

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
