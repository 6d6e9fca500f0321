using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>A billboard: it faces the main camera every frame.</summary>
public sealed class LookAtCamera : Component
{
    protected override void Update()
    {
        if (Camera.Main is not { } camera) return;
        var d = camera.Transform.Position - Transform.Position;
        if (d.LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(d, Vec3.Up);
    }
}
