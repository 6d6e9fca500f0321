using Game.Characters;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>The sky sphere kept centred on the player (the rider, else the vehicle) until the level is won.</summary>
public sealed class SkyboxSphere : Component
{
    public Transform? target;
    [NonSerialized] public Transform? trans;

    protected override void Wake() => trans = Transform;

    protected override void Update()
    {
        if (target is not { IsDestroyed: false })
        {
            target = SceneObject.FindFirstOfType<RagdollController>()?.target ?? SceneObject.FindFirstOfType<RearWheelDrive>()?.Transform;
            if (target is null) return;
        }
        Transform.Position = target.Position;
        if (GameManager.win) Enabled = false;
    }
}
