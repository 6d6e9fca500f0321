using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using T = Game.Flow.VarionTypeEnum;

namespace Game.Presentation;

/// <summary>
/// A trigger volume in front of a target: when the vehicle or the rider enters it the game slows almost at once to a
/// fifth of its speed, the camera closes in on the target and, when asked, the body is pulled toward the level's scene
/// target; leaving the volume, or winning, brings the speed back.
/// </summary>
public sealed class SlowMotionTrigger : Component
{
    private const string EnableSloMoCor = "EnableSloMoCor";
    private const string DisableSloMoCor = "DisableSloMoCor";

    public bool forceToTarget;
    public float forceFactor = 1f;
    [NonSerialized] public Transform? targetTrans;
    [NonSerialized] public Rigidbody? playerRigid;
    [NonSerialized] public bool slowMoEnabled;

    private static T Title => VarionTypeConfig.varionType;

    private static bool Ignored => Title is T.Elvasko or T.Gallivo;

    protected override void Start()
    {
        slowMoEnabled = false;
        if (!forceToTarget) Enabled = false;
        else targetTrans = SceneObject.FindFirstOfType<SceneTarget>()?.Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.GetComponentInParent<RearWheelDrive>();
        if (Title == T.Istovan)
        {
            if (vehicle is null) return;
            Pull(vehicle.rigid);
            EnableSlowMotion();
            return;
        }
        if (vehicle is not null)
        {
            Pull(vehicle.rigid);
            if (vehicle.ragdollController is not { ragdollEnabled: true })
            {
                EnableSlowMotion();
                return;
            }
        }
        if (other.GetComponentInParent<RagdollController>() is { } rider)
        {
            Pull(rider.ragdollMainRigid);
            EnableSlowMotion();
        }
        else if (other.GetComponentInParent<RagdollSoundController>() is not null) EnableSlowMotion();
    }

    private void Pull(Rigidbody? body)
    {
        playerRigid = body;
        if (forceToTarget) Enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var vehicle = other.GetComponentInParent<RearWheelDrive>();
        bool leaves = Title == T.Istovan
            ? vehicle is not null
            : vehicle is { ragdollController: null } || other.GetComponentInParent<RagdollController>() is not null
              || other.GetComponentInParent<RagdollSoundController>() is not null;
        if (leaves) DisableSlowMotion();
    }

    public void EnableSlowMotion()
    {
        if (Ignored || slowMoEnabled || GameManager.win) return;
        slowMoEnabled = true;
        CameraMove.Instance?.SetState(CameraMove.State.closeToTarget);
        StopRoutine(DisableSloMoCor);
        StopRoutine(EnableSloMoCor);
        StartRoutine(SlowDown(), EnableSloMoCor);
    }

    public void DisableSlowMotion()
    {
        if (Ignored || !slowMoEnabled) return;
        if (forceToTarget)
        {
            playerRigid = null;
            Enabled = false;
        }
        slowMoEnabled = false;
        CameraMove.Instance?.SetState(CameraMove.State.landing);
        StopRoutine(DisableSloMoCor);
        StopRoutine(EnableSloMoCor);
        StartRoutine(SpeedUp(), DisableSloMoCor);
    }

    private IEnumerator SlowDown()
    {
        float current = Time.TimeScale;
        float floor = Title == T.Istovan ? 0.4f : 0.2f;
        yield return null;
        while (true)
        {
            current = Mathf.Clamp(current - Time.UnscaledDeltaTime * 80f, floor, 1f);
            Time.TimeScale = current;
            if (GameManager.win)
            {
                DisableSlowMotion();
                yield break;
            }
            if (current <= floor)
            {
                Time.TimeScale = floor;
                yield break;
            }
            yield return null;
        }
    }

    private static IEnumerator SpeedUp()
    {
        float current = Time.TimeScale;
        float rate = GameManager.win ? 1f : 4f;
        while (current < 1f)
        {
            current = Mathf.Clamp01(current + Time.UnscaledDeltaTime * rate);
            Time.TimeScale = current;
            if (current >= 1f) break;
            yield return null;
        }
        Time.TimeScale = 1f;
    }

    protected override void Update()
    {
        if (playerRigid is { IsDestroyed: false } body && targetTrans is not null)
            body.AddForce(Vector3.Normalize(targetTrans.Position - body.Position) * forceFactor, ForceMode.VelocityChange);
        if (GameManager.win || playerRigid is null) Enabled = false;
    }
}
