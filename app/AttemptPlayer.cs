using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Platform.Hosting;
using Platform.UI;

namespace App;

/// <summary>
/// What a scripted player does during the run of one title's attempt, with the input its title needs: the loop
/// around it starts the attempt and continues from the result page as a player does. A title that plays in a way of
/// its own gets a player of its own in <see cref="For"/>.
/// </summary>
internal abstract class AttemptPlayer
{
    /// <summary>Where a finger holds the screen during a run: low in the middle, clear of the run's buttons.</summary>
    public static readonly Vector2 Finger = new(270f, 300f);

    public static AttemptPlayer For(VarionTypeEnum title) => title switch
    {
        VarionTypeEnum.Fornaby => new SideCarPlayer(),
        VarionTypeEnum.Hestrel => new SlingshotPlayer(),
        VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel => new FlyerPlayer(),
        VarionTypeEnum.Jolvane => new RacePlayer(),
        _ => new RampCarPlayer(),
    };

    /// <summary>A new run has started; the player's hand is off the screen.</summary>
    public abstract void Begin();

    /// <summary>One frame of the run: the input for the next frame.</summary>
    public abstract void Step(HeadlessHost host);

    /// <summary>How the run ended, read as it ends.</summary>
    public virtual string Finish()
    {
        if (GameManager.win || FinishTrigger.IsDone || FinishTarget.IsDone || LiveOpsManager.Instance is { win: true }) return "won";
        return TriggerReset.isReseted ? "lost" : "stopped";
    }

    /// <summary>The centre of a shown element of the screens, in screen pixels; null while it is not shown.</summary>
    public static Vector2? Centre(Platform.Core.SceneObject? o) =>
        o is { IsDestroyed: false, ActiveInHierarchy: true } && o.Transform is RectTransform rt ? rt.WorldRect.Center : null;
}
