using System.Collections;
using Platform.Core;

namespace Sdk.GameServices;

/// <summary>Routines of the publisher layer that run a step later: at the end of the frame, or after real seconds.</summary>
internal static class Later
{
    /// <summary>Runs the action after the current frame has been drawn, before the next one begins.</summary>
    public static void AtEndOfFrame(Component owner, Action action)
    {
        if (!owner.IsDestroyed) owner.StartRoutine(EndOfFrame(action));
    }

    /// <summary>Runs the action after seconds of real time, whatever the game's time scale.</summary>
    public static void AfterRealSeconds(Component owner, float seconds, Action action, string? name = null)
    {
        if (!owner.IsDestroyed) owner.StartRoutine(RealSeconds(seconds, action), name);
    }

    private static IEnumerator EndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }

    private static IEnumerator RealSeconds(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }
}
