using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Copies another object's turn every frame: its world rotation, then its local y angle.</summary>
public sealed class CloneRotation : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target is not { IsDestroyed: false } t) return;
        Transform.Rotation = t.Rotation;
        var e = Transform.LocalEulerAngles;
        e.Y = t.LocalEulerAngles.Y;
        Transform.LocalEulerAngles = e;
    }
}
