using System.Numerics;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// The finish zone of a launch level: <see cref="IsDone"/> says the vehicle (or its rider) is inside it, and the
/// registered transforms give the finish position.
/// </summary>
public sealed class FinishTrigger : Component
{
    /// <summary>The vehicle is in a finish zone.</summary>
    public static bool IsDone;

    /// <summary>The transforms registered by the zone that woke last.</summary>
    public static Transform? Trans, OverrideTrans;

    static FinishTrigger() => Runtime.WorldReset += () =>
    {
        IsDone = false;
        Trans = OverrideTrans = null;
    };

    /// <summary>The override's position when set, else the zone's, else zero.</summary>
    public static Vector3 FinishWorldPos =>
        OverrideTrans is { IsDestroyed: false } o ? o.Position : Trans is { IsDestroyed: false } t ? t.Position : Vector3.Zero;

    public Transform? overrideEndPosition;
    public bool ignoreExitTrigger;
    public bool disableCarRigidOnTrigger;
    public Transform? endPosTrans;
    public Vector3 particlesPosOffset;
    public EventList OnFinishEnterEvent = new();
    public EventList OnFinishExitEvent = new();
    [NonSerialized] public bool done;

    protected override void Wake()
    {
        Trans = Transform;
        OverrideTrans = overrideEndPosition;
        done = false;
        IsDone = false;
        endPosTrans ??= Transform;
        OnFinishExitEvent.Invoke();
    }

    protected override void OnDestroy()
    {
        IsDone = false;
        // a zone that woke later keeps its registration
        if (Trans == Transform) Trans = OverrideTrans = null;
    }

    /// <summary>Whether the collider is the player's vehicle or rider; the body is the one the zone may stop (the rider's main body may be missing).</summary>
    private static bool IsPlayer(Collider c, out Rigidbody? body)
    {
        if (LevelContact.Vehicle(c) is { } vehicle)
        {
            body = vehicle.rigid;
            return true;
        }
        // a rider's bones leave its hierarchy once it turns physical: they are known by their sound controller
        if (LevelContact.Rider(c) is { } rider)
        {
            body = rider.ragdollMainRigid;
            return true;
        }
        body = null;
        return false;
    }

    /// <summary>The player's colliders inside the zone: a rider's limb that leaves it does not take the rest along.</summary>
    private readonly HashSet<Collider> _inside = new();

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    protected override void OnTriggerExit(Collider other) => Left(other);

    internal void Entered(Collider other)
    {
        if (!Enabled || !IsPlayer(other, out var body)) return;
        _inside.Add(other);
        if (!done) SetDone(disableCarRigidOnTrigger ? body : null);
    }

    internal void Left(Collider other)
    {
        if (!Enabled || !IsPlayer(other, out _)) return;
        _inside.Remove(other);
        if (ignoreExitTrigger || !done || _inside.Count > 0) return;
        done = IsDone = false;
        ParticleController.Instance?.DisableEmission(ParticleController.Type.finishParticle);
        ResultScreenManager.Instance?.SetResultPageParticles(false);
        OnFinishExitEvent.Invoke();
    }

    /// <summary>The 3D finish: the zone counts, its particles and the result page's particles show; with <see cref="disableCarRigidOnTrigger"/> the body stops and the zone switches off.</summary>
    public void SetDone(Rigidbody? body)
    {
        done = IsDone = true;
        ParticleController.Instance?.EnableEmission(Transform.Position + particlesPosOffset, ParticleController.Type.finishParticle);
        ResultScreenManager.Instance?.SetResultPageParticles(true);
        if (disableCarRigidOnTrigger)
        {
            if (body is not null) body.IsKinematic = true;
            Enabled = false;
        }
        OnFinishEnterEvent.Invoke();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!Enabled || done || other.GetComponentInParent<CarController>() is not { } car) return;
        done = IsDone = true;
        if (disableCarRigidOnTrigger)
        {
            if (!car.AnyWheelsTouchingSomething)
            {
                car.carRigid.Velocity *= 0.1f;
                car.carRigid.AngularVelocity *= 0.15f;
            }
            Enabled = false;
        }
        OnFinishEnterEvent.Invoke();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!Enabled || ignoreExitTrigger || !done || other.GetComponentInParent<CarController>() is null) return;
        done = IsDone = false;
        OnFinishExitEvent.Invoke();
    }
}
