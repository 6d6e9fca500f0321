using System.Numerics;
using Game.Level;
using Game.Presentation;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// A target car of the slingshot scenes, built from kinematic pieces on wheels. A hit on its trigger by a fast enough
/// body destroys it: pieces drop off, the wheels come loose, its listeners (the scene's target count) are told, and a
/// target destroyed far from the slingshot's car may get a close-up.
/// </summary>
public sealed class SceneCar2D : Component
{
    /// <summary>Smallest impact speed that destroys the car.</summary>
    public float triggerVelocity = 5f;

    public event Action? OnCarDestroy;

    [NonSerialized] public bool isDestroyed;
    [NonSerialized] public Rigidbody2D[] myRigids = Array.Empty<Rigidbody2D>();
    [NonSerialized] public Collider2D? myTrigger;
    [NonSerialized] public WheelJoint2D[] myWheelJoints = Array.Empty<WheelJoint2D>();

    protected override void Start()
    {
        myRigids = GetComponentsInChildren<Rigidbody2D>(includeInactive: true).ToArray();
        myTrigger = GetComponents<Collider2D>().FirstOrDefault(c => c.IsTrigger);
        myWheelJoints = GetComponents<WheelJoint2D>().ToArray();
        isDestroyed = false;
    }

    /// <summary>Whether the car was destroyed (the engine's own IsDestroyed tells whether its object is gone).</summary>
    public bool IsCarDestroyed() => isDestroyed;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (myTrigger is null || !myTrigger.Enabled) return;
        var body = HittingBody(other);
        if (body is null) return;
        float speed = body.Velocity.Length();
        if (!(speed > triggerVelocity)) return;
        DestroyCar();
        myTrigger.Enabled = false;
        int floor = (int)speed;
        foreach (var rb in myRigids)
        {
            if (!rb.IsKinematic) continue;
            int roll = floor >= 60 ? floor : Rng.Range(floor, 60);
            if (roll <= 30) continue;
            rb.IsKinematic = false;
            rb.Transform.SetParent(null, true);
        }
        foreach (var j in myWheelJoints)
        {
            if (j.ConnectedBody is { } wheel)
            {
                wheel.Drag = 0.5f;
                wheel.AngularDrag = 0.5f;
            }
            j.Enabled = false;
        }
    }

    /// <summary>A slingshot car, a loose scene container or another target car can hit this one.</summary>
    private Rigidbody2D? HittingBody(Collider2D other)
    {
        if (other.GetComponentInParent<CarSlingshotController>() is { } car) return car.carRigid;
        if (other.GetComponentInParent<SceneContainer2D>() is { Body: { IsKinematic: false } box }) return box;
        if (other.GetComponentInParent<SceneCar2D>() is { } target && target != this) return target.GetComponent<Rigidbody2D>();
        return null;
    }

    /// <summary>Counts the car destroyed (once); far from the slingshot's car the camera may show it.</summary>
    public void DestroyCar()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        OnCarDestroy?.Invoke();
        if (SlingshotController.Instance?.CurrentCar is not { } current) return;
        var a = current.Transform.Position;
        var b = Transform.Position;
        if (Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) > 25f) CameraMove2D.Instance?.SetCloseUp(Transform);
    }
}
