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

    static FinishTrigger() => Runtime.WorldReset += () => IsDone = false;

    protected override void Wake() => IsDone = false;
}
