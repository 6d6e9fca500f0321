using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// A piece that rides on a 2D car as a kinematic trigger and is knocked loose after a few hits (or all at once when the
/// car bursts): it then becomes a free body thrown with the car's motion and takes its connected pieces along.
/// </summary>
public sealed class Part2D_CPI : Component
{
    private static int carLayer = -1;
    private static int carPartLayer = -1;
    private static bool itsFirstCollision = true;

    static Part2D_CPI() => Runtime.WorldReset += () =>
    {
        carLayer = carPartLayer = -1;
        itsFirstCollision = true;
    };

    /// <summary>Hits needed to knock the piece loose, both ends included.</summary>
    public IntPair detachMinMaxRandom = new(2, 5);
    public Part2D_CPI?[] partConnected = Array.Empty<Part2D_CPI?>();
    public Part2D_CPI?[] partToEnabled = Array.Empty<Part2D_CPI?>();

    [NonSerialized] public int detachCount = 5;
    [NonSerialized] public float nextDetachTime;
    [NonSerialized] public CarController? myCarController;
    [NonSerialized] public CarSlingshotController? myCarClingshotController;
    [NonSerialized] public Collider2D? polyColl2D;
    [NonSerialized] public Rigidbody2D? rigid2D;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public bool waitingForEnable;
    [NonSerialized] public bool awaked;

    protected override void Wake() => WakeUp();

    /// <summary>The wake work, once; another piece may run it early.</summary>
    public void WakeUp()
    {
        if (awaked) return;
        awaked = true;
        itsFirstCollision = true;
        if (carLayer < 0) carLayer = Layers.NameToLayer(Car2DBase.CarLayerName);
        if (carPartLayer < 0) carPartLayer = Layers.NameToLayer(Car2DBase.CarPartLayerName);
        detachCount = Rng.Range(detachMinMaxRandom.x, detachMinMaxRandom.y + 1);
        polyColl2D = GetComponent<Collider2D>();
        rigid2D = GetComponent<Rigidbody2D>();
        trans = Transform;
        myCarController = GetComponentInParent<CarController>(includeInactive: true);
        myCarClingshotController = GetComponentInParent<CarSlingshotController>(includeInactive: true);
    }

    protected override void Start()
    {
        foreach (var p in partToEnabled)
        {
            if (p is null) continue;
            p.WakeUp();
            if (p.polyColl2D is not null) p.polyColl2D.Enabled = false;
        }
    }

    private Car2DBase? Car => myCarController is not null ? myCarController : myCarClingshotController;

    public Vector2 CarVelocity => Car is { } c ? c.carRigid.Velocity : Vector2.Zero;
    public float CarAngularVelocity => Car is { } c ? c.carRigid.AngularVelocity : 0f;

    /// <summary>The side-view car is past its jump boost, or the slingshot car has been launched.</summary>
    public bool CarAfterJumpDelay => myCarController is not null ? myCarController.afterJumpDelay
        : myCarClingshotController is not null && myCarClingshotController.afterJump;

    public bool CanDetach => Enabled && polyColl2D is { Enabled: true, IsTrigger: true };
    public bool IsDetached => !Enabled;
    public Vector3 Position => Transform.Position;

    public Vector2 Velocity
    {
        set { if (rigid2D is not null && !rigid2D.IsKinematic) rigid2D.Velocity = value; }
    }

    public void AddForce(Vector2 force, ForceMode2D mode)
    {
        if (Enabled && rigid2D is { IsKinematic: false } body) body.AddForce(force, mode);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.IsTrigger || !CarAfterJumpDelay) return;
        int layer = other.SceneObject.Layer;
        if (layer == carLayer || layer == carPartLayer || other.SceneObject.CompareTag(Car2DBase.DontDestroyCarTag)) return;
        float now = Time.Elapsed;
        if (now < nextDetachTime) return;
        if (itsFirstCollision)
        {
            itsFirstCollision = false;
            detachCount = 0;
        }
        nextDetachTime = now + 1f;
        detachCount--;
        if (detachCount <= 0) EnableRigid(false, false);
    }

    /// <summary>Knocks the piece loose and throws it with the car's motion; its connected pieces come along.</summary>
    public void EnableRigid(bool addForce, bool inverseForceX)
    {
        if (!Enabled) return;
        Transform.SetParent(null, true);
        if (polyColl2D is not null) polyColl2D.IsTrigger = false;
        if (rigid2D is not null)
        {
            rigid2D.IsKinematic = false;
            Vector2 v;
            float w;
            if (addForce)
            {
                v = Car2DBase.Rotate(CarVelocity, Rng.Range(5f, 25f)) * Rng.Range(0.8f, 1.2f);
                w = CarAngularVelocity * Rng.Range(1f, 1.5f);
            }
            else
            {
                v = CarVelocity * Rng.Range(0.8f, 1f);
                w = CarAngularVelocity * Rng.Range(0.8f, 1f);
            }
            if (inverseForceX)
            {
                v.X *= -0.5f;
                w *= 3f;
            }
            rigid2D.Velocity = v;
            rigid2D.AngularVelocity = w;
        }
        // switched off first, so that a ring of connected pieces does not come back here
        Enabled = false;
        foreach (var p in partConnected)
            if (p is not null && p.polyColl2D is { IsTrigger: true }) p.EnableRigid(addForce, inverseForceX);
        foreach (var p in partToEnabled)
            if (p is not null && !p.waitingForEnable) p.EnableCollider(1.5f);
    }

    /// <summary>Switches the collider on after <paramref name="delay"/> seconds of real time.</summary>
    public void EnableCollider(float delay)
    {
        if (!Enabled) return;
        waitingForEnable = true;
        StartRoutine(EnableColliderLater(delay));
    }

    private IEnumerator EnableColliderLater(float delay)
    {
        yield return Wait.RealSeconds(delay);
        if (polyColl2D is not null) polyColl2D.Enabled = true;
    }
}
