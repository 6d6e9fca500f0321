using Platform.Core;

namespace Game.Vehicles;

/// <summary>Keeps a wheel's non-turning sprite on the moving wheel.</summary>
public sealed class Wheel2D : Component
{
    public Transform? wheelColliderTrans;
    public Transform? staticSpriteTrans;

    protected override void OnEnable()
    {
        if (wheelColliderTrans is null || staticSpriteTrans is null) Enabled = false;
    }

    protected override void Update()
    {
        if (wheelColliderTrans is null || staticSpriteTrans is null) return;
        staticSpriteTrans.Position = wheelColliderTrans.Position;
    }
}
