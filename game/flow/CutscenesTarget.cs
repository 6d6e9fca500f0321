using Platform.Core;

namespace Game.Flow;

/// <summary>Marks the object whose ragdoll a cut-scene hangs on its spring.</summary>
public sealed class CutscenesTarget : Component
{
    public static CutscenesTarget? Ins;

    static CutscenesTarget() => Runtime.WorldReset += () => Ins = null;

    public bool useRagdoll;
    public SceneObject? ragdoll;

    protected override void Wake() => Ins = this;

    protected override void OnDestroy()
    {
        if (Ins == this) Ins = null;
    }
}
