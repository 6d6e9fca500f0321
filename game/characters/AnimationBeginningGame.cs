using Game.Flow;
using Platform.Core;

namespace Game.Characters;

/// <summary>
/// The level-start show of the ragdoll titles, as far as the stuntman's launch, the injury slow motion and the camera
/// meet it: the launch starts the show and waits while it runs; the show's schedule decides in which runs slow motion
/// may play; the camera hears when it has ended. The show itself is still to come, so no level carries it yet.
/// </summary>
public sealed class AnimationBeginningGame : Component
{
    /// <summary>Shows started since the application started, minus one.</summary>
    public static int SlowMotionCounter = -1;

    /// <summary>Raised when the level-start show has ended.</summary>
    public static event Action? OnAnimationEnded;

    static AnimationBeginningGame() => Runtime.WorldReset += () =>
    {
        SlowMotionCounter = -1;
        OnAnimationEnded = null;
    };

    /// <summary>Every how many shows slow motion may play: the remote "GAME_SLOWMOTION_INTERVAL", 2 by default.</summary>
    public static int SlowMotionInterval => RemoteValue.GetParameter("GAME_SLOWMOTION_INTERVAL", 2);

    /// <summary>Whether this run's show may play slow motion: the counter is a multiple of the interval (interval 0: the first show only).</summary>
    public static bool SlowMotionEnabled
    {
        get
        {
            int interval = SlowMotionInterval;
            int quotient = interval == 0 ? 0 : SlowMotionCounter / interval;
            return SlowMotionCounter - quotient * interval == 0;
        }
    }

    /// <summary>True from the tap until the show is over.</summary>
    [NonSerialized] public bool isDuring;

    /// <summary>The tap: the show starts and counts for the slow-motion schedule.</summary>
    public void StartAnimation() => SlowMotionCounter++;

    /// <summary>Tells the listeners that the show has ended.</summary>
    public static void RaiseAnimationEnded() => OnAnimationEnded?.Invoke();
}
