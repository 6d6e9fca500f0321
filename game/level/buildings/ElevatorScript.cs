/*
 * Carries the 2D car upward by writing the lift's measured speed into the static
 * CarController.Velocity. Entering the trigger stores the car's collider and the lift's position
 * and starts the following; Update then compares positions frame by frame, and the exit of that
 * same collider ends it. While one collider is tracked, further entries are ignored, so the list
 * holds at most one.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Level.Buildings;

/// <summary>A side-view lift platform: while it rises with the 2D car on it, the car rises with it (at 0.875 of its speed).</summary>
public sealed class ElevatorScript : Component
{
    public static string carLayerName = "car2D";
    public static int carLayer = -1;

    static ElevatorScript() => Runtime.WorldReset += () => carLayer = -1;

    public Transform? targetTransPosY;
    [NonSerialized] public CarController? carController;
    [NonSerialized] public List<Collider2D> carControllerColliders = new(16);
    [NonSerialized] public Vector3 targetVec;
    [NonSerialized] public Vector2 velocity;
    [NonSerialized] public bool isOnTrigger;
    [NonSerialized] public bool isForceDisabled;
    [NonSerialized] public Collider2D? coll2D;
    private bool _following;

    protected override void Wake()
    {
        // The layer is looked up once and shared by all lifts; -1 means not resolved yet, and a
        // world reset brings that back.
        if (carLayer == -1) carLayer = Layers.NameToLayer(carLayerName);
    }

    protected override void Start()
    {
        coll2D = GetComponent<Collider2D>();
        _following = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isForceDisabled || isOnTrigger) return;
        if (other.SceneObject.Layer == carLayer && other.GetComponentInParent<CarController>() is { } car && !carControllerColliders.Contains(other))
        {
            carController = car;
            carControllerColliders.Add(other);
            // Taken at entry, so the first measured step leaves out whatever the lift travelled
            // before the car got on.
            targetVec = (targetTransPosY ?? Transform).Position;
            isOnTrigger = true;
            _following = true;
            return;
        }
        // Reached while no car is tracked, by a collider that is not the car's; the pair is then
        // excluded from further contact.
        if (coll2D is not null) Physics2D.IgnoreCollision(other, coll2D);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (isForceDisabled || !isOnTrigger || other.SceneObject.Layer != carLayer || !carControllerColliders.Remove(other)) return;
        if (carControllerColliders.Count > 0) return;
        isOnTrigger = false;
        _following = false;
    }

    protected override void Update()
    {
        // A zero time step would divide by zero below.
        if (!_following || Time.DeltaTime <= 0f) return;
        var now = (targetTransPosY ?? Transform).Position;
        velocity.Y = (now.Y - targetVec.Y) / Time.DeltaTime;
        targetVec = now;
        // A rise of 0.02 in 0.01 s is a speed of 2, so the car gets 1.75; a still or sinking lift
        // leaves its velocity alone.
        if (velocity.Y > 0f) CarController.Velocity = new Vector2(CarController.Velocity.X, 0.875f * velocity.Y);
    }

    /// <summary>Stops the platform for good.</summary>
    public void ForceDisableTrigger()
    {
        isForceDisabled = true;
        if (!isOnTrigger) return;
        carControllerColliders.Clear();
        isOnTrigger = false;
        _following = false;
    }
}
