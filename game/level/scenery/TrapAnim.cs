using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Scenery;

/// <summary>A trap that springs when the player's vehicle enters its volume: its default clip plays.</summary>
public sealed class TrapAnim : Component
{
    public Platform.Animation.Animation? anim;

    protected override void Wake() => anim ??= GetComponent<Platform.Animation.Animation>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is null) return;
        anim?.Play();
    }
}
