using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Scenery;

/// <summary>
/// A spinning prop (a windmill's blades, a fan, a carousel): it turns about its own axes and, when the player's
/// vehicle or rider strikes it, can pay hit points, become a loose physical body thrown with the vehicle's speed,
/// give the vehicle a constant roll input and pass the hit on to the props listed with it.
/// </summary>
public sealed class Rotate : Component
{
    public bool rotateOnlyInGameplay;
    public bool useSpeedMultiplier;
    public float speerMultiplier = 1f;
    public Vector3 rotateSpeed;
    public bool local;
    public bool random;
    public bool disableIfLowQuality;
    public float disableDelay = -1f;
    public bool disableOnCollision;
    public bool slowDownOnCollision;
    public bool disableRigidKinematicOnCollision;
    public float vehicleVelocityFactorOnCollision;
    public float vehicleAngularVelocityValueOnCollision;
    public bool unparentOnCollision;
    public List<Rotate?> disableWithCollision = new();
    public Vector2Int pointsToAdd;
    public bool enableOnInput;
    public Vector3 rotateSpeedOnInputDown;
    public bool useScaledTime;
    public float addConstantForceZAxisOnCollision;

    [NonSerialized] public Transform? trans;
    [NonSerialized] public bool isCollision;
    [NonSerialized] public Vector3 rotateSpeedOnInputUp;
    [NonSerialized] public bool canAddConstantForce;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public bool pointsAdded;

    private bool _subscribed;
    private bool HasPoints => pointsToAdd.X > 0 && pointsToAdd.Y > 0;

    protected override void Wake()
    {
        trans = Transform;
        canAddConstantForce = MathF.Abs(addConstantForceZAxisOnCollision) >= 0.0001f;
        if (disableRigidKinematicOnCollision) rigid = GetComponent<Rigidbody>();
        if (!HasPoints) return;
        SceneObject.Tag = RearWheelDrive.HitPointAddedTag;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.SceneObject.Tag = RearWheelDrive.HitPointAddedTag;
    }

    protected override void Start()
    {
        if (random) rotateSpeed *= Rng.Range(-1f, 1f);
        if (disableIfLowQuality)
        {
            QualityManager.QualityChangeEvent += UpdateScriptEnabled;
            _subscribed = true;
            Enabled = LevelContact.HighQuality;
        }
        rotateSpeedOnInputUp = rotateSpeed;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) QualityManager.QualityChangeEvent -= UpdateScriptEnabled;
    }

    /// <summary>The quality listener: spins only in high quality.</summary>
    public void UpdateScriptEnabled(bool hq) => Enabled = hq;

    protected override void Update()
    {
        if (rotateOnlyInGameplay && !GameManager.inGameplay) return;
        if (enableOnInput)
        {
            var target = Input.GetPointer() ? rotateSpeedOnInputDown : rotateSpeedOnInputUp;
            rotateSpeed += (target - rotateSpeed) * Mathf.Clamp01(Time.DeltaTime);
        }
        float dt = useScaledTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
        var step = rotateSpeed * dt;
        if (useSpeedMultiplier)
        {
            step *= speerMultiplier;
            if (isCollision && slowDownOnCollision) speerMultiplier = Mathf.MoveTowards(speerMultiplier, 0f, 0.5f * Time.DeltaTime);
        }
        Transform.Rotate(step);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        AddPoints(at);
        if (!disableOnCollision && !canAddConstantForce) return;
        var other = collision.Collider;
        bool player = other.GetComponentInParent<RearWheelDrive>() is not null
            || other.GetComponentInParent<RagdollController>() is not null
            || other.GetComponentInParent<RagdollSoundController>() is not null;
        if (!player) return;
        if (disableOnCollision) DoCollision(at);
        else TryAddConstantForce();
    }

    /// <summary>Pays the prop's hit points once, at a position.</summary>
    public void AddPoints(Vector3 position)
    {
        if (pointsAdded || !HasPoints) return;
        pointsAdded = true;
        PointsManager.Instance?.ShowHitNotification(position, Rng.Range(pointsToAdd.X, pointsToAdd.Y));
    }

    /// <summary>The hit at the prop's own position.</summary>
    public void DoCollision() => DoCollision(Transform.Position);

    /// <summary>
    /// The hit: the prop stops spinning (at once or after <see cref="disableDelay"/>), turns physical and is thrown,
    /// leaves its parent when asked and passes the hit on. A prop already hit is not hit again, so props that list
    /// each other end the cascade instead of passing it round for ever.
    /// </summary>
    public void DoCollision(Vector3 position) => DoCollision(position, null);

    private void DoCollision(Vector3 position, HashSet<Rotate>? visited)
    {
        if (visited is not null && !visited.Add(this)) return;
        isCollision = true;
        TryAddConstantForce();
        CancelInvoke(DisableScript);
        disableOnCollision = false;
        if (disableDelay > 0.001f) Invoke(DisableScript, disableDelay);
        else DisableScript();
        if (rigid is { IsDestroyed: false } body)
        {
            if (disableRigidKinematicOnCollision)
            {
                body.UseGravity = true;
                body.IsKinematic = false;
            }
            if (!Mathf.Approximately(vehicleVelocityFactorOnCollision, 0f))
            {
                body.Velocity = RearWheelDrive.Velocity * Rng.Range(0.875f, 1.125f) * vehicleVelocityFactorOnCollision;
                var w = RearWheelDrive.AngularVelocity + new Vector3(vehicleAngularVelocityValueOnCollision);
                body.AngularVelocity = new Vector3(w.X * Spin(), w.Y * Spin(), w.Z * Spin());
            }
        }
        if (unparentOnCollision) Transform.SetParent(null, true);
        if (disableWithCollision.Count == 0) return;
        visited ??= new HashSet<Rotate> { this };
        foreach (var r in disableWithCollision)
            if (r is { IsDestroyed: false }) r.DoCollision(position, visited);
    }

    private static float Spin() => Rng.Range(0.875f, 1.125f) * (Rng.Value < 0.5f ? 1f : -1f);

    public void DisableScript() => Enabled = false;

    /// <summary>Gives the vehicle its constant roll input, once.</summary>
    public void TryAddConstantForce()
    {
        if (!canAddConstantForce) return;
        canAddConstantForce = false;
        if (MathF.Abs(addConstantForceZAxisOnCollision) < 0.0001f) return;
        LevelContact.CurrentVehicle?.SetInputConstantForceState(true, addConstantForceZAxisOnCollision);
    }
}
