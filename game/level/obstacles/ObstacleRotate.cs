using System.Numerics;
using Platform.Core;

namespace Game.Level.Obstacles;

/// <summary>A pendulum about the local x axis: it swings <see cref="angleDiff"/> degrees either side with a period of 2 / <see cref="speed"/> seconds.</summary>
public sealed class ObstacleRotate : Component
{
    public float angleDiff = 20f;
    public float speed = 1f;
    /// <summary>Phase, in half-periods.</summary>
    public float deltaStartTime;
    [NonSerialized] public float animTime;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Quaternion defLocRot;

    protected override void Start()
    {
        trans = Transform;
        defLocRot = trans.LocalRotation;
    }

    protected override void Update()
    {
        animTime += Time.DeltaTime;
        float angle = angleDiff * MathF.Sin(MathF.PI * (speed * animTime + deltaStartTime));
        Transform.LocalRotation = defLocRot * Quat.AngleAxis(angle, Vec3.Right);
    }
}
