using Game.Flow;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level;

/// <summary>A secondary camera that watches the player while the player is inside the volume.</summary>
public sealed class TriggerCamera : Component
{
    public Transform? cameraTrans;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public bool cameraEnabled;
    [NonSerialized] public Transform? playerMainRigidTrans;

    protected override void Start()
    {
        cam = cameraTrans?.GetComponent<Camera>();
        cameraEnabled = false;
    }

    /// <summary>The player's main body: the rider's ragdoll body when there is one, else the vehicle (looked up on first use).</summary>
    private Transform? Player()
    {
        if (playerMainRigidTrans is { IsDestroyed: false }) return playerMainRigidTrans;
        var vehicle = LevelContact.CurrentVehicle;
        return playerMainRigidTrans = vehicle?.ragdollController?.ragdollMainRigid?.Transform ?? vehicle?.Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameManager.inGameplay || Player() is not { } player || !IsOf(other, player) || cameraEnabled) return;
        EnableCamera();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (GameManager.inGameplay && playerMainRigidTrans is { IsDestroyed: false } player && IsOf(other, player)) DisableCamera();
    }

    /// <summary>The collider is the player's: on the player's transform itself, or a collider of the player's body.</summary>
    private static bool IsOf(Collider c, Transform player) => c.Transform == player || c.AttachedRigidbody?.Transform == player;

    public void EnableCamera()
    {
        cameraEnabled = true;
        cameraTrans?.SceneObject.SetActive(true);
    }

    public void DisableCamera()
    {
        cameraEnabled = false;
        cameraTrans?.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (cameraEnabled && cameraTrans is not null && playerMainRigidTrans is { IsDestroyed: false } player) cameraTrans.LookAt(player);
    }
}
