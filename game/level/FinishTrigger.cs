using Platform.Core;

namespace Game.Level;

/// <summary>
/// The level's finish zone. The vehicle reads its run flag and its end point; entering the zone is level content that
/// comes with the finish work, so no level carries one yet and the flag stays false.
/// </summary>
public sealed class FinishTrigger : Component
{
    /// <summary>A vehicle has entered the finish zone in this scene load.</summary>
    public static bool IsDone;

    /// <summary>Where the run ends inside the zone (may be unset).</summary>
    public Transform? endPosTrans;

    /// <summary>Registered as the finish position instead of the zone's own transform (may be unset).</summary>
    public Transform? overrideEndPosition;

    /// <summary>The transforms registered by the zone that woke last.</summary>
    public static Transform? Trans, OverrideTrans;

    /// <summary>The finish position: the override when registered, else the zone, else the origin.</summary>
    public static System.Numerics.Vector3 FinishWorldPos =>
        OverrideTrans is { IsDestroyed: false } o ? o.Position : Trans is { IsDestroyed: false } t ? t.Position : System.Numerics.Vector3.Zero;

    static FinishTrigger() => Runtime.WorldReset += () =>
    {
        IsDone = false;
        Trans = OverrideTrans = null;
    };

    protected override void Wake()
    {
        Trans = Transform;
        OverrideTrans = overrideEndPosition;
        IsDone = false;
    }

    protected override void OnDestroy()
    {
        IsDone = false;
        if (Trans == Transform) Trans = OverrideTrans = null;
    }
}
