using System.Numerics;
using Game.Level.Scenery;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// An obstacle that changes the 3D vehicle's velocity on contact: adds a push once (and slows its mover to a stop),
/// or holds the vehicle's sideways velocity at a set value while they touch.
/// </summary>
public sealed class AffectOnCarVelocity : Component
{
    public bool addVelocity;
    public Vector3 velocityToAdd;
    public float velocityToAddMultiplier = 1f;
    public bool setVelocityX;
    public float velocityXToSet;
    public MoveObject? moveObjectToStop;

    [NonSerialized] public bool velocityAdded;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (velocityAdded || VehicleBody(collision) is not { } body) return;
        if (addVelocity)
        {
            body.Velocity += velocityToAdd * velocityToAddMultiplier;
            velocityAdded = true;
            moveObjectToStop?.Stop(4f);
        }
        else if (setVelocityX) SetX(body);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (velocityAdded || !setVelocityX || VehicleBody(collision) is not { } body) return;
        SetX(body);
    }

    private void SetX(Rigidbody body)
    {
        var v = body.Velocity;
        body.Velocity = new Vector3(velocityXToSet, v.Y, v.Z);
    }

    private static Rigidbody? VehicleBody(Collision collision) =>
        collision.Collider.GetComponentInParent<RearWheelDrive>() is { } vehicle ? vehicle.Rigid : null;
}
