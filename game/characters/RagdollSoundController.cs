using Platform.Core;

namespace Game.Characters;

/// <summary>
/// The hit-sound relay on a physical body of a ragdoll. Of it, the game has so far the rider it belongs to, which
/// level pieces read; its hit sounds come with the character work.
/// </summary>
public sealed class RagdollSoundController : Component
{
    private RagdollController? _myRagdollController;

    /// <summary>The rider among the body's parents, found on first use and kept.</summary>
    public RagdollController? MyRagdollController => _myRagdollController ??= GetComponentInParent<RagdollController>();
}
