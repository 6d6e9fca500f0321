using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A brick of a target wall: a kinematic trigger until anything enters it, then a falling body.</summary>
public sealed class SceneTargetBrick : Component
{
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? coll;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        coll = GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (coll is not null) coll.IsTrigger = false;
        if (rigid is not null) rigid.IsKinematic = false;
    }
}
