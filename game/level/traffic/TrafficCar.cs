using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Traffic;

/// <summary>
/// A physical traffic car pushed forward during gameplay; a marked obstacle, another traffic car or the player's
/// vehicle hitting it knocks it off its course, and it coasts from then on.
/// </summary>
public sealed class TrafficCar : Component
{
    public bool startWithGameplay = true;
    public bool endWithGameplay;
    public ForceMode forceMode = ForceMode.Impulse;
    public Vector3 worldAccelerationStartValue = new(0f, 0f, 50f);
    public Vector3 worldAccelerationEndValue = new(0f, 0f, 200f);
    public float collisionForceMultieplier = 250f;

    [NonSerialized] public Vector3 accelaration;
    [NonSerialized] public bool isActive;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? collider;
    [NonSerialized] public Vector3 colisionDirection;
    [NonSerialized] public bool collisionDetected;
    [NonSerialized] public TrafficCollisionTrigger? collisionTrigger;
    [NonSerialized] public TrafficCar? collisionCar;
    [NonSerialized] public RearWheelDrive? playerCar;
    private GameManager? _manager;

    protected override void Wake()
    {
        trans = Transform;
        rigid = GetComponentInChildren<Rigidbody>();
        if (rigid is null)
        {
            SceneObject.Destroy(this);
            return;
        }
        accelaration = worldAccelerationStartValue + (worldAccelerationEndValue - worldAccelerationStartValue) * Rng.Value;
        collider = GetComponentInChildren<Collider>();
        if (!startWithGameplay) isActive = true;
        _manager = GameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameplayStart += GameStarted;
            _manager.OnGameplayStop += GameStoped;
        }
    }

    public void GameStarted()
    {
        if (startWithGameplay) isActive = true;
    }

    public void GameStoped()
    {
        if (endWithGameplay) isActive = false;
    }

    protected override void Update()
    {
        if (isActive && rigid is { IsDestroyed: false } body) body.AddForce(accelaration, forceMode);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isActive || rigid is null) return;
        var o = collision.Collider.SceneObject;
        collisionTrigger = o.GetComponent<TrafficCollisionTrigger>();
        collisionCar = collisionTrigger is null ? o.GetComponent<TrafficCar>() : null;
        playerCar = collisionTrigger is null && collisionCar is null ? o.GetComponent<RearWheelDrive>() : null;
        if (collisionTrigger is null && collisionCar is null && playerCar is null && !collisionDetected) return;
        collisionDetected = true;
        var contact = collision.Contacts.Count > 0 ? collision.Contacts[0].Point : collision.Transform.Position;
        colisionDirection = contact - (trans ?? Transform).Position;
        isActive = false;
        rigid.Constraints = RigidbodyConstraints.None;
        rigid.AddForce(collisionForceMultieplier * colisionDirection, ForceMode.Force);
    }

    protected override void OnDestroy()
    {
        if (_manager is null || _manager.IsDestroyed) return;
        _manager.OnGameplayStart -= GameStarted;
        _manager.OnGameplayStop -= GameStoped;
    }
}
