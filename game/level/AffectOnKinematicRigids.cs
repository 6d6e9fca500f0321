using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The marker of a body that counts like the player's vehicle for breakable props, targets and other level pieces.</summary>
public sealed class AffectOnKinematicRigids : Component
{
    [NonSerialized] public Rigidbody? rigid;

    protected override void Wake() => rigid = GetComponent<Rigidbody>();
}
