using Platform.Core;
using Platform.Physics2D;

namespace Game.Level;

/// <summary>A level object with a 2D body; its body, when not kinematic, can knock over the slingshot scenes' target cars.</summary>
public sealed class SceneContainer2D : Component
{
    public Rigidbody2D? Body => GetComponent<Rigidbody2D>();
}
