/*
 * Scrolls a parent transform each frame and keeps the road endless by moving parts[0] behind the
 * last piece once it passes flipPosition. The parts and partEnds lists match index by index and
 * rotate together. A ragdoll hit on an object tagged ground1 latches hit; with stopOnHit set,
 * Update then eases speed toward zero and moves trainParent against moveDir.
 */
using System.Numerics;
using Game.Characters;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.SetPieces;

/// <summary>
/// The endless treadmill level: the world scrolls past the player, recycling its front piece behind the last one, and
/// (when asked) slows to a stop once the rider hits the ground while the train moves off the other way.
/// </summary>
public sealed class LevelLoop : Component, IContentCheck
{
    public Transform? parent;
    public Transform? trainParent;
    public List<Transform> parts = new();
    public List<Transform> partEnds = new();
    public float speed = 100f;
    public float speedTrain;
    public bool stopOnHit;
    [NonSerialized] public bool hit;
    [NonSerialized] public float time;
    public Vector3 moveDir = new(0f, 0f, 1f);
    public float speedMultiplier = 1f;
    public float flipPosition = 3000f;
    public bool animationOnHit_v2;
    [NonSerialized] public bool changeOrder;

    public string? ContentProblem() =>
        parts.Count == 0 || parts.Count != partEnds.Count ? $"parts and partEnds must hold the same, non-zero number of pieces ({parts.Count}, {partEnds.Count})" : null;

    protected override void Start() => RagdollSoundController.OnRagollHitEvent += RagdollSoundController_OnRagollHitEvent;

    protected override void OnDestroy() => RagdollSoundController.OnRagollHitEvent -= RagdollSoundController_OnRagollHitEvent;

    public void RagdollSoundController_OnRagollHitEvent(Collision collision)
    {
        if (!hit && collision.SceneObject.CompareTag("ground1")) hit = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        changeOrder = false;
        if (parts.Count > 0 && parts.Count == partEnds.Count)
        {
            float z = parts[0].Position.Z;
            // Recycling needs a moveDir.Z of at least 1 in size; with 0.5 the world scrolls but no
            // piece is moved.
            if ((moveDir.Z >= 1f && z > flipPosition) || (moveDir.Z <= -1f && z < -flipPosition)) changeOrder = true;
        }
        if (changeOrder)
        {
            var front = parts[0];
            parts.RemoveAt(0);
            parts.Add(front);
            // partEnds is still in its old order here, so its last entry belongs to the piece that
            // was last until now. Rotating partEnds first would place the piece at its own end
            // marker.
            front.Position = partEnds[^1].Position;
            var end = partEnds[0];
            partEnds.RemoveAt(0);
            partEnds.Add(end);
        }
        if (parent is not null) parent.Position += moveDir * (dt * speed * speedMultiplier);
        if (!stopOnHit || !hit) return;
        float t = time, t1 = time + dt;
        time = t1;
        if (animationOnHit_v2)
        {
            // Timed from a fixed 100, whatever speed was before: at t = 1.5 the scroll speed is
            // 50.
            speed = Mathf.Lerp(100f, 0f, t / 3f);
            speedTrain = Mathf.Lerp(0f, speedMultiplier * 100f, t1 / 3f);
        }
        else
        {
            // Starts from the current value each frame, so the slowdown compounds: at t = 2 half
            // of the remaining speed goes in a single frame.
            speed = Mathf.Lerp(speed, 0f, t * 0.25f);
            speedTrain = Mathf.Lerp(speedTrain, speedMultiplier * 100f, t1 * 0.25f);
        }
        if (trainParent is not null) trainParent.Position += -moveDir * (dt * speedTrain);
    }
}
