using Platform.Core;

namespace Game.Level;

/// <summary>Marks a body that counts like the player's vehicle for the level's breakable and kinematic objects.</summary>
public sealed class AffectOnKinematicRigids : Component
{
}
