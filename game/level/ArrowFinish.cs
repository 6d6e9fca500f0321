using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level;

/// <summary>An arrow that points out the finish and shrinks from its largest to its smallest scale as the player closes in.</summary>
public sealed class ArrowFinish : Component
{
    public bool dontUnparent;
    public float minScale = 2f;
    public float maxScale = 25f;
    public bool lookAtPlayer;
    [NonSerialized] public float maxDistance;
    [NonSerialized] public Vector3 s0, s1;
    [NonSerialized] public Transform? trans, playerTrans;
    [NonSerialized] public bool initialized;

    protected override void Wake()
    {
        trans = Transform;
        trans.LocalScale = new Vector3(maxScale);
    }

    protected override void Update()
    {
        if (!initialized)
        {
            if (GameManager.inGameplay) Init();
            return;
        }
        if (playerTrans is null || playerTrans.IsDestroyed || trans is null) return;
        float d = Vector3.Distance(trans.Position, playerTrans.Position);
        // a player that started at the arrow itself gives no distance to measure against: any distance counts as full
        float t = maxDistance > 1E-5f ? Mathf.Clamp01(d / maxDistance) : d > 0f ? 1f : 0f;
        trans.LocalScale = s0 + (s1 - s0) * t;
        if (lookAtPlayer) trans.LookAt(playerTrans);
        if (GameManager.win) SceneObject.SetActive(false);
    }

    /// <summary>Takes the player (the rider's main body, else the vehicle) and the distance to it now as the full scale's distance.</summary>
    public void Init()
    {
        var vehicle = LevelContact.CurrentVehicle;
        if (vehicle is null || trans is null) return;
        playerTrans = vehicle.ragdollController?.ragdollMainRigid?.Transform ?? vehicle.Transform;
        s0 = new Vector3(minScale);
        s1 = new Vector3(maxScale);
        maxDistance = Vector3.Distance(trans.Position, playerTrans.Position);
        if (!dontUnparent) trans.SetParent(null, true);
        trans.LocalScale = s1;
        initialized = true;
    }
}
