using System.Numerics;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Side-view scenery that glides across to its start position mirrored in x, then stays there.</summary>
public sealed class MoveObject2D : Component
{
    public float speed;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Vector3 targetPos, currentPos;

    protected override void Start()
    {
        trans = Transform;
        currentPos = trans.Position;
        targetPos = new Vector3(-currentPos.X, currentPos.Y, currentPos.Z);
    }

    protected override void Update()
    {
        currentPos = Vec3.MoveTowards(currentPos, targetPos, speed * Time.DeltaTime);
        Transform.Position = currentPos;
    }
}
