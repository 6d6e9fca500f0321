using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>Hides a list of a ragdoll's parts when it starts.</summary>
public sealed class TOITOIRagdoll : Component
{
    public Rigidbody? pelvis;
    public BoxCollider? coll;
    public List<SceneObject> disablePartsOfRigids = new();

    protected override void Start()
    {
        foreach (var o in disablePartsOfRigids) o?.SetActive(false);
    }
}
