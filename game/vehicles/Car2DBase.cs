using System.Collections;
using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Particles;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// What the side-view car and the slingshot cars share: the body, its wheel joints and detachable pieces, the wheel
/// contact tests, the exhaust, the hit effects and sounds of a collision, and the burst that flings the wheels off.
/// </summary>
public abstract class Car2DBase : Component
{
    /// <summary>Objects with this tag never raise hit particles.</summary>
    public const string DontDestroyCarTag = "DontDestroyCar";
    public const string CarLayerName = "car2D";
    public const string CarPartLayerName = "carPart2D";
    public const string GroundLayerName = "ground2D";
    protected const string ChangeCollisionDetectionModeName = "ChangeCollisionDetectionMode";

    private static int _carLayer = -1;

    /// <summary>Number of the layer "car2D", looked up once.</summary>
    public static int CarLayerValue => _carLayer >= 0 ? _carLayer : _carLayer = Layers.NameToLayer(CarLayerName);

    static Car2DBase() => Runtime.WorldReset += () => _carLayer = -1;

    // ---- scene-editor references ----
    public WheelJoint2D? frontwheel;
    public WheelJoint2D? backwheel;
    public SceneObject? boostObject;
    public ParticleSystem?[] exhoustParticles = Array.Empty<ParticleSystem?>();

    // ---- collected when the car wakes ----
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Rigidbody2D carRigid = null!;
    [NonSerialized] public Part2D_CPI[] allPartsCPI = Array.Empty<Part2D_CPI>();
    [NonSerialized] public WheelJoint2D[] wheelJoints2D = Array.Empty<WheelJoint2D>();
    [NonSerialized] public WheelCollisions? frontWheelCollision;
    [NonSerialized] public WheelCollisions? backWheelCollision;
    [NonSerialized] public int wheelCollisionMask;
    [NonSerialized] public int carPartLayer = -1;

    // ---- run state ----
    [NonSerialized] public bool itsFirstHit = true;
    [NonSerialized] public int hitCount;
    [NonSerialized] public float nextHitSoundTime;
    [NonSerialized] public float nextHornSoundTime;
    [NonSerialized] public bool exhaustParticlesState;

    public Transform Trans => trans ?? Transform;

    /// <summary>The car's own 2D body; a car without one is a content error.</summary>
    protected void CollectCarParts()
    {
        trans = Transform;
        carRigid = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Path}' needs a Rigidbody2D on its object");
        allPartsCPI = GetComponentsInChildren<Part2D_CPI>(includeInactive: true).ToArray();
        wheelJoints2D = GetComponents<WheelJoint2D>().ToArray();
        frontWheelCollision = WheelCollisionsOf(frontwheel);
        backWheelCollision = WheelCollisionsOf(backwheel);
        wheelCollisionMask = Layers.GetMask("Default", GroundLayerName, CarLayerName, CarPartLayerName);
        carPartLayer = Layers.NameToLayer(CarPartLayerName);
        SetExhaust(false);
        carRigid.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
    }

    private static WheelCollisions? WheelCollisionsOf(WheelJoint2D? joint) =>
        joint?.ConnectedBody is { } wheel ? wheel.GetComponentInChildren<WheelCollisions>(includeInactive: true) : null;

    // ---- wheel contacts ----

    public bool FrontWheelTouchingSomething => WheelTouching(frontwheel, frontWheelCollision);
    public bool BackWheelTouchingSomething => WheelTouching(backwheel, backWheelCollision);
    public bool AnyWheelsTouchingSomething => FrontWheelTouchingSomething || BackWheelTouchingSomething;
    public bool AllWheelsTouchingSomething => FrontWheelTouchingSomething && BackWheelTouchingSomething;

    private bool WheelTouching(WheelJoint2D? joint, WheelCollisions? contacts)
    {
        if (contacts is not null) return contacts.IsTouching;
        return joint?.ConnectedBody is { } wheel && wheel.IsTouchingLayers(wheelCollisionMask);
    }

    // ---- motion shared by the body, the wheels and the loose pieces ----

    /// <summary>The body's velocity; setting it gives every wheel and every detachable piece the same velocity.</summary>
    public Vector2 MyVelocity
    {
        get => carRigid.Velocity;
        set
        {
            carRigid.Velocity = value;
            foreach (var j in wheelJoints2D)
                if (j.ConnectedBody is { } wheel) wheel.Velocity = value;
            foreach (var p in allPartsCPI) p.Velocity = value;
        }
    }

    /// <summary>The colliders that belong to a body: on its object and below it, up to another body (they may not have joined the world yet).</summary>
    protected static IEnumerable<Collider2D> CollidersOf(Rigidbody2D body) =>
        body.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.GetComponentInParent<Rigidbody2D>(includeInactive: true) == body);

    /// <summary>Re-attaches the colliders of both wheels so that a changed wheel material takes effect.</summary>
    protected void RefreshWheelColliders()
    {
        foreach (var joint in new[] { frontwheel, backwheel })
        {
            if (joint is null) continue;
            joint.Enabled = false;
            if (joint.ConnectedBody is { } wheel)
            {
                var colliders = wheel.AttachedColliders;
                if (colliders.Length > 0)
                {
                    foreach (var c in colliders) c.Enabled = false;
                    foreach (var c in colliders) c.Enabled = true;
                }
            }
            joint.Enabled = true;
        }
    }

    // ---- exhaust ----

    /// <summary>Switches every exhaust emission on or off.</summary>
    protected void SetExhaust(bool state)
    {
        exhaustParticlesState = state;
        foreach (var p in exhoustParticles)
            if (p is not null) p.Emission.Enabled = state;
    }

    // ---- collisions ----

    /// <summary>Counts a hit; the fifth switches the body to discrete collision detection one second later.</summary>
    protected void CountHit()
    {
        if (hitCount > 4) return;
        hitCount++;
        if (hitCount == 5) StartRoutine(ChangeCollisionDetectionMode(), ChangeCollisionDetectionModeName);
    }

    public IEnumerator ChangeCollisionDetectionMode()
    {
        yield return Wait.Seconds(1f);
        carRigid.CollisionDetectionMode = CollisionDetectionMode2D.Discrete;
    }

    /// <summary>Hit particles, haptics, hit sounds and the horn of a collision that began.</summary>
    protected void HitEffects(Collision2D collision)
    {
        var other = collision.SceneObject;
        if (other.IsDestroyed || other.Layer == carPartLayer) return;
        float speed = carRigid.Velocity.Length();
        if (collision.ContactCount > 0 && speed > 25f && Rng.Value <= 0.7f && !other.CompareTag(DontDestroyCarTag))
        {
            var p = collision.GetContact(0).Point;
            ParticleController.Instance?.PlayParticles(new Vector3(p, Transform.Position.Z), ParticleController.Type.hitParticles, Transform);
        }
        if (!Enabled) return;
        Vibration.PlayMediumVibe(false);
        float now = Time.Elapsed;
        if (now <= nextHitSoundTime) return;
        var bank = SfxManager.Instance;
        if (collision.Rigidbody is { Mass: >= 10f } && now > nextHornSoundTime && Rng.Value <= 0.5f)
        {
            nextHornSoundTime = now + 3f;
            nextHitSoundTime = now + 2f;
            bank?.PlaySound(SfxManager.ClipType.carHitHorn);
            return;
        }
        nextHitSoundTime = now + 1f;
        var clip = Rng.Range(0, 3) switch
        {
            0 => SfxManager.ClipType.carHit1,
            1 => SfxManager.ClipType.carHit2,
            _ => SfxManager.ClipType.carHit3,
        };
        bank?.PlaySound(clip, 1f, Rng.Range(0.85f, 1.15f), 0f, false);
    }

    /// <summary>Sparkles at every contact point of a continuing collision, unless the other object is a car body.</summary>
    protected void ContactSparkles(Collision2D collision)
    {
        if (collision.SceneObject.Layer == CarLayerValue || ParticleController.Instance is not { } particles) return;
        int count = (int)MathF.Round(carRigid.Velocity.Length() * 0.3f);
        float z = Transform.Position.Z;
        for (int i = 0; i < collision.ContactCount; i++)
            particles.ShowParticle(new Vector3(collision.GetContact(i).Point, z), ParticleController.Type.sparkles, count);
    }

    // ---- the burst ----

    /// <summary>Knocks every detachable piece loose and flings the wheels off with the body's motion.</summary>
    protected void BurstApart()
    {
        foreach (var p in allPartsCPI) p.EnableRigid(true, false);
        var v = carRigid.Velocity;
        float w = carRigid.AngularVelocity;
        foreach (var j in wheelJoints2D)
        {
            j.Enabled = false;
            if (j.ConnectedBody is not { } wheel) continue;
            wheel.Velocity = Rotate(v, Rng.Range(-25f, -5f)) * Rng.Range(0.8f, 1.2f);
            wheel.AngularVelocity = w * Rng.Range(1f, 1.5f);
        }
    }

    protected void DisableWheelContacts()
    {
        frontWheelCollision?.DisableCollisions();
        backWheelCollision?.DisableCollisions();
    }

    /// <summary>A vector turned by an angle in degrees about the depth axis.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>The car's up direction in the x/y plane.</summary>
    protected Vector2 Up2D
    {
        get
        {
            var u = Trans.Up;
            return new Vector2(u.X, u.Y);
        }
    }
}
