using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A camera marker of the level; it reacts to nothing.</summary>
public sealed class ForceCameraChaseTrigger : Component
{
    public bool allowEnter = true;
    public bool allowExit;
    public RigidbodyConstraints defaultConstraints;
}
