using Platform.Core;

namespace Game.Characters;

/// <summary>Authoring aid: gives a ragdoll the pose of its animated model, bone for bone.</summary>
public sealed class RagdollHelper : Component
{
    public Transform? animTransform;
    public Transform? rigidTransform;

    /// <summary>Each active ragdoll bone takes the world pose of the model's bone at the same place in the hierarchy.</summary>
    public void SetRigidRagdoll()
    {
        if (animTransform is null || rigidTransform is null) return;
        var rigids = CollectChildren(new List<Transform>(), rigidTransform);
        var anims = CollectChildren(new List<Transform>(), animTransform);
        if (anims.Count < rigids.Count)
        {
            EngineLog.Error($"[Rider] RagdollHelper on '{Name}': the model has {anims.Count} bones for the ragdoll's {rigids.Count}");
            return;
        }
        for (int i = 0; i < rigids.Count; i++) rigids[i].SetPositionAndRotation(anims[i].Position, anims[i].Rotation);
    }

    /// <summary>Every active transform below <paramref name="t"/>, depth first, leaving out marked subtrees.</summary>
    public static List<Transform> CollectChildren(List<Transform> list, Transform t) => RagdollController.CollectBones(list, t, activeOnly: true);
}
