using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level.DrawRamp;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// The object at the end of a launch level that the flying vehicle is meant to hit: it shatters into its shards, pays
/// hit points, pushes nearby bodies away and marks the level finished (<see cref="IsDone"/>). In shredder mode it
/// draws the vehicle (or a carried ragdoll) in, squashes it and swallows the loose parts that follow.
/// </summary>
public sealed class FinishTarget : ShredderBase
{
    /// <summary>The level's finish target was hit; cleared when any finish target wakes.</summary>
    public static bool IsDone;

    /// <summary>The main body is still travelling into a shredder; cleared when any finish target wakes.</summary>
    public static bool IsShredding;

    /// <summary>Raised when a finish target is hit in shatter mode.</summary>
    public static event Action? OnFinishTriggerEvent;

    static FinishTarget() => Runtime.WorldReset += () =>
    {
        IsDone = IsShredding = false;
        OnFinishTriggerEvent = null;
    };

    public Vector2Int addPointsRange = new(500, 1000);
    public SceneObject? wholeObject;
    public Transform? shatterParent;
    public Transform?[] ignoreCollidersParent = Array.Empty<Transform?>();
    public bool itsShredder;
    public bool onlyKill;
    public bool playShredderLoopClip;

    [NonSerialized] public Rigidbody?[] shatterRigids = Array.Empty<Rigidbody?>();
    [NonSerialized] public MeshCollider?[] shatterMeshs = Array.Empty<MeshCollider?>();
    [NonSerialized] public bool canAddPoints = true;
    [NonSerialized] public Collider? thisCollider;

    public FinishTarget() : base(new Vector3(1f, 0.15f, 1f)) { }

    public override string? ContentProblem()
    {
        if (!itsShredder && shatterParent is null) return "a shatter target needs its shatterParent";
        if (itsShredder && shredderEndPosition is null) return "a shredder needs its shredderEndPosition";
        if (addPointsRange.X > addPointsRange.Y) return $"addPointsRange {addPointsRange.X}..{addPointsRange.Y} is an empty range";
        return base.ContentProblem();
    }

    protected override void Wake()
    {
        thisCollider = GetComponent<Collider>();
        if (thisCollider is not null)
            foreach (var parent in ignoreCollidersParent)
            {
                if (parent is null || parent.IsDestroyed) continue;
                foreach (var c in parent.GetComponentsInChildren<Collider>()) Physics.IgnoreCollision(thisCollider, c);
            }
        CreateCarriers();
        IsDone = IsShredding = false;
        isShreddingEnabled = false;
        if (shatterParent is null) return;
        (shatterRigids, shatterMeshs) = LevelContact.Shards(shatterParent);
        if (wholeObject is not null)
        {
            wholeObject.SetActive(true);
            shatterParent.SceneObject.SetActive(false);
        }
        else shatterParent.SceneObject.SetActive(true);
    }

    // a level without a finish target must not start with the last level's flags
    protected override void OnDestroy() => IsDone = IsShredding = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!itsShredder)
        {
            if (IsDone) return;
            if (LevelContact.Vehicle(other) is { } vehicle)
            {
                HitTarget(vehicle.rigid);
                vehicle.DoEndGame(false);
            }
            else if (LevelContact.MarkedBody(other) is { } body) HitTarget(body);
            return;
        }
        if (isShreddingEnabled)
        {
            ShreddIt(other);
            return;
        }
        if (LevelContact.Vehicle(other) is { } car) ShreddIt(car.rigid, car);
        else if (other.GetComponentInParent<RagdollSimpleController>() is { mainRigid: { } main } ragdoll) ShreddIt(main, ragdoll);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (itsShredder && isShreddingEnabled) ShreddIt(other);
    }

    /// <summary>The shatter-mode hit by a body: points first, then the finish, the shards and the blast. Once.</summary>
    public void HitTarget(Rigidbody hitRigid)
    {
        if (IsDone) return;
        AddPoints(hitRigid);
        if (!onlyKill) IsDone = true;
        LineCreator.RevertLastLinesAndCreateIt = false;
        if (thisCollider is not null) thisCollider.Enabled = false;
        if (CameraMove.Instance is { } rig)
        {
            rig.SetFinishTargetCameraPos(hitRigid.Position);
            rig.SetFinishTargetCameraRot((shatterParent ?? Transform).Rotation);
        }
        PlayDrawnClip();
        if (wholeObject is not null)
        {
            wholeObject.SetActive(false);
            shatterParent?.SceneObject.SetActive(true);
        }
        LevelContact.SetShardsLoose(shatterRigids, shatterMeshs, true);
        OnFinishTriggerEvent?.Invoke();
        LevelContact.Blast(hitRigid);
    }

    /// <summary>Pays the target's hit points once, at the body's position; before <see cref="IsDone"/> is set, or nothing is paid.</summary>
    public void AddPoints(Rigidbody body)
    {
        if (!canAddPoints) return;
        canAddPoints = false;
        PointsManager.Instance?.ShowHitNotification(body.Position, LevelContact.DrawInclusive(addPointsRange));
    }

    /// <summary>The vehicle is drawn into the shredder; its run ends there, without a flag.</summary>
    public void ShreddIt(Rigidbody body, RearWheelDrive vehicle)
    {
        if (IsDone || !ShreddIt(body) || shredderEndPosition is null) return;
        vehicle.PrepareForShredd(shredderEndPosition.Position, shredderEndPosition.Rotation);
        vehicle.DoEndGame(false);
    }

    /// <summary>A carried ragdoll is drawn into the shredder; the run ends there.</summary>
    public void ShreddIt(Rigidbody body, RagdollSimpleController ragdoll)
    {
        if (IsDone || !ShreddIt(body) || shredderEndPosition is null) return;
        ragdoll.PrepareForShredd(shredderEndPosition.Position, shredderEndPosition.Rotation, true);
    }

    /// <summary>The common start of shredding the main body; false when the target was already done.</summary>
    public bool ShreddIt(Rigidbody body)
    {
        if (IsDone) return false;
        AddPoints(body);
        if (!onlyKill) IsDone = true;
        IsShredding = true;
        isShreddingEnabled = true;
        if (GameManager.inGameplay) LineCreator.RevertLastLinesAndCreateIt = false;
        PlayDrawnClip();
        if (playShredderLoopClip) SfxManager.Instance?.PlaySoundLoop(SfxManager.ClipType.shredderLoop);
        var carrier = CarryMainBody(body.Transform);
        if (CameraMove.Instance is { } rig)
        {
            rig.SetFinishTargetCameraPos(carrier.Position);
            rig.SetFinishTargetCameraRot(carrier.Rotation);
        }
        return true;
    }

    protected override bool Arrived(float distance, Vector3 scale) => distance < 0.75f && scale.Y - shredderEndScale.Y < 0.075f;

    protected override void OnArrived(int slot)
    {
        if (slot == 0) IsShredding = false;
    }
}
