using Platform.Core;
using Platform.Effects;
using Platform.Physics3D;

namespace Game.Level.Scenery;

/// <summary>An underwater overlay shown once something enters the water's volume.</summary>
public sealed class WaterLayerOnCamera : Component
{
    public SpriteRenderer? spriteRenderer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (spriteRenderer is not null) spriteRenderer.Enabled = true;
    }
}
