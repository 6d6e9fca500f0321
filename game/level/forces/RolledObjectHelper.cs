/*
 * Holds a flattened object as a trigger until the vehicle is clear of it, then makes it solid and
 * physical again. Init starts the hold, contacts on the car layer extend or end it, and Update
 * ends it once the deadline passes with no overlap. DisableKinematic is the one way out, and
 * isInited keeps it from running twice.
 */
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>An object a roller flattened: kinematic and a trigger until the vehicle has left it, then physical again.</summary>
public sealed class RolledObjectHelper : Component
{
    public const float HoldSeconds = 2.5f;
    public const string StillInTheCar = "[DRAVO] IS STILL IN THE CAR";

    [NonSerialized] public RearWheelDrive? car;
    [NonSerialized] public Collider? collider;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public float timeToDisableKinematic;
    [NonSerialized] public bool isInited;

    /// <summary>
    /// Leaves the body's kinematic flag alone: RollerTrigger sets it after this call, once the
    /// squash is done.
    /// </summary>
    public void Init(RearWheelDrive? car, Collider collider, Rigidbody rigid)
    {
        this.car = car;
        this.collider = collider;
        this.rigid = rigid;
        collider.IsTrigger = true;
        timeToDisableKinematic = Time.RealtimeSinceStartup + HoldSeconds;
        isInited = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isInited && LevelContact.OnCarLayer(other.SceneObject)) timeToDisableKinematic = Time.RealtimeSinceStartup + HoldSeconds;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Leaving ends the hold at once, without waiting for the deadline.
        if (isInited && LevelContact.OnCarLayer(other.SceneObject)) DisableKinematic();
    }

    protected override void Update()
    {
        if (!isInited || Time.RealtimeSinceStartup < timeToDisableKinematic) return;
        // Covers a vehicle that came to rest on the object: solid colliders that overlap would be
        // pushed apart, so another 2.5 s is waited. With a null or destroyed car the object is
        // released at the first deadline.
        if (collider is not null && car is { IsDestroyed: false } && collider.Bounds.Intersects(car.GetRendererBounds()))
        {
            EngineLog.Warning(StillInTheCar);
            timeToDisableKinematic = Time.RealtimeSinceStartup + HoldSeconds;
            return;
        }
        DisableKinematic();
    }

    public void DisableKinematic()
    {
        if (!isInited) return;
        isInited = false;
        if (collider is not null) collider.IsTrigger = false;
        if (rigid is not null) rigid.IsKinematic = false;
        Enabled = false;
    }
}
