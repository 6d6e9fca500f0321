using Game.Characters;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The end of the ragdoll runner's run-up: the runner entering it launches, and the trigger goes away.</summary>
public sealed class RunningStartEndTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!LevelContact.OnCarLayer(other.SceneObject)) return;
        other.GetComponent<RagdollController>()?.RunningStartEnd();
        SceneObject.Destroy(SceneObject);
    }
}
