using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// The win object of the levels that end at a target: the vehicle, its rider or a thrown ragdoll reaching it shatters
/// it and, when the vehicle allows the win, wins the level and tells the scene. It also gives the level's end position.
/// </summary>
public sealed class SceneTarget : Component
{
    /// <summary>The scene target that woke last; never cleared by a reload.</summary>
    public static SceneTarget? Ins;

    /// <summary>Raised with the hitting body's object by whichever target wins the level.</summary>
    public static event Action<SceneObject>? sceneWinEventStaticEvent;

    static SceneTarget() => Runtime.WorldReset += () =>
    {
        Ins = null;
        sceneWinEventStaticEvent = null;
    };

    public Transform? overrideEndPos;
    public Transform? shatterParent;
    public Transform?[] shatterHelperParents = Array.Empty<Transform?>();
    public bool dontDisableShatterParent;
    public bool disableShutterIfLQ;
    public bool clampRigidVelocity;
    public Vector3 clampVelocityFactor = new(0.5f, 0f, 0.5f);
    public SceneObject? objectToEnableAfterSceneWin;
    public bool dontDisableSceneObject;
    public EventList OnHitEvent = new();

    [NonSerialized] public Rigidbody?[] shatterRigids = Array.Empty<Rigidbody?>();
    [NonSerialized] public MeshCollider?[] shatterMeshs = Array.Empty<MeshCollider?>();
    [NonSerialized] public bool hitted;
    [NonSerialized] public Platform.Render.Renderer? rend;
    [NonSerialized] public Collider? coll;
    [NonSerialized] public SceneObject? go;

    /// <summary>Raised with the hitting body's object when this target wins the level.</summary>
    public event Action<SceneObject>? sceneWinEvent;

    /// <summary>The level's end: the override's position when set, else the target's own.</summary>
    public Vector3 EndPos => overrideEndPos is { IsDestroyed: false } t ? t.Position : Transform.Position;

    protected override void Wake() => Ins = this;

    protected override void Start()
    {
        if (shatterParent is not null)
            foreach (var helper in shatterHelperParents)
                while (helper is { IsDestroyed: false, ChildCount: > 0 }) helper.GetChild(0).SetParent(shatterParent, true);
        rend = GetComponent<Platform.Render.Renderer>();
        coll = GetComponent<Collider>();
        go = SceneObject;
        if (shatterParent is not null)
        {
            (shatterRigids, shatterMeshs) = LevelContact.Shards(shatterParent);
            if (!dontDisableShatterParent) shatterParent.SceneObject.SetActive(false);
            else LevelContact.SetShardsLoose(shatterRigids, shatterMeshs, false);
        }
        if (rend is not null) rend.Enabled = true;
        else go.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.Collider);

    private void Contact(Collider other)
    {
        if (hitted) return;
        var o = other.SceneObject;
        if ((FinishBrick.BrickLayerValue >= 0 && o.Layer == FinishBrick.BrickLayerValue) || o.CompareTag(CameraMove.MainCameraTag))
        {
            if (coll is not null) Physics.IgnoreCollision(other, coll);
            return;
        }
        if (LevelContact.Vehicle(other) is { } vehicle)
        {
            HitTarget(vehicle.rigid);
            return;
        }
        if (VarionTypeConfig.varionType == VarionTypeEnum.Istovan) return;
        if (other.GetComponentInParent<RagdollController>() is { ragdollMainRigid: { } main }) HitTarget(main);
        else if (other.GetComponentInParent<RagdollSoundController>()?.GetComponent<Rigidbody>() is { } body) HitTarget(body);
    }

    /// <summary>Hits the target with the current vehicle's body, when a vehicle is loaded.</summary>
    public void ForceHitTarget()
    {
        if (LevelContact.CurrentVehicle is { rigid: { } body }) HitTarget(body);
    }

    /// <summary>
    /// The hit, once: the target vanishes and shatters, then the vehicle is asked whether the run may still be won; a
    /// win is told to the scene. Without a vehicle loaded there is no run to win: the target only shatters.
    /// </summary>
    public void HitTarget(Rigidbody hitRigid)
    {
        if (hitted) return;
        if (rend is not null) rend.Enabled = false;
        else if (!dontDisableSceneObject) SceneObject.SetActive(false);
        hitted = true;
        if (coll is not null) coll.Enabled = false;
        if (!(disableShutterIfLQ && !LevelContact.HighQuality) && shatterParent is not null)
        {
            shatterParent.SetParent(null, true);
            shatterParent.SceneObject.SetActive(true);
            if (VarionTypeConfig.varionType != VarionTypeEnum.Istovan) LevelContact.SetShardsLoose(shatterRigids, shatterMeshs, true);
        }
        if (LevelContact.CurrentVehicle?.SceneWin() == true)
        {
            if (GameManager.Instance is { } game) game.AttemptsPerLevel = 0;
            GameManager.win = true;
            sceneWinEvent?.Invoke(hitRigid.SceneObject);
            if (VarionTypeConfig.varionType == VarionTypeEnum.Mondrel && CameraMove.Instance is { } rig)
            {
                rig.updatePos = false;
                rig.SetState(CameraMove.State.finish);
            }
            objectToEnableAfterSceneWin?.SetActive(true);
            sceneWinEventStaticEvent?.Invoke(hitRigid.SceneObject);
            OnHitEvent.Invoke();
        }
        ClearUpVelocity(hitRigid);
    }

    /// <summary>Scales the hitting body's velocity axis by axis (by default: half its horizontal speed, none of its vertical).</summary>
    public void ClearUpVelocity(Rigidbody? body)
    {
        if (!clampRigidVelocity || body is null || body.IsKinematic) return;
        body.Velocity *= clampVelocityFactor;
    }
}
