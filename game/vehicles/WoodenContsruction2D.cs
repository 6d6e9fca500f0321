using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>A kinematic wooden piece that becomes a free body when the slingshot car or another free wooden piece hits it hard enough.</summary>
public sealed class WoodenContsruction2D : Component
{
    public bool debug;
    public float carVelocityTrigger = 10f;
    public float woodVelocityTrigger = 5f;

    [NonSerialized] public Rigidbody2D? myRigid;

    protected override void Wake() => myRigid = GetComponent<Rigidbody2D>();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (debug) EngineLog.Error("collider = " + collision.Collider.SceneObject.Name + ", otherCollider = " + collision.OtherCollider.SceneObject.Name);
        float speed, threshold;
        if (collision.Collider.GetComponentInParent<CarSlingshotController>() is { } car)
        {
            speed = car.carRigid.Velocity.Length();
            if (debug) EngineLog.Error("csc.carRigid.velocity.magnitude = " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            threshold = carVelocityTrigger;
        }
        else if (collision.Collider.GetComponentInParent<WoodenContsruction2D>() is { myRigid: { IsKinematic: false } wood })
        {
            speed = wood.Velocity.Length();
            threshold = woodVelocityTrigger;
        }
        else return;
        if (speed > threshold) EnableRigid();
    }

    public void EnableRigid()
    {
        if (myRigid is not null) myRigid.IsKinematic = false;
    }
}
