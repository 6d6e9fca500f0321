using System.Numerics;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Scenery that turns smoothly to face the way it moves (a boat, a bird); standing still it keeps its last facing.</summary>
public sealed class LookAtDirection : Component
{
    [NonSerialized] public Vector3 lastPos, dir;
    [NonSerialized] public Quaternion newRot;

    protected override void Start()
    {
        lastPos = Transform.Position;
        dir = Transform.Forward;
    }

    protected override void Update()
    {
        if (dir.LengthSquared() > 1e-10f)
        {
            newRot = Quat.LookRotation(dir, Vec3.Up);
            var now = Transform.Rotation;
            if (Quaternion.Dot(now, newRot) < 0f) newRot = -newRot;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(now, newRot, Mathf.Clamp01(2f * Time.SmoothDeltaTime)));
        }
        var p = Transform.Position;
        dir = p - lastPos;
        lastPos = p;
    }
}
