using Game.Flow;
using Platform.Core;

namespace Game.Ads;

/// <summary>
/// The rate-me decision, as far as the result page asks it: a controller set to ask only after a finished level is
/// told to ask at the next check. The popup and its schedule come with the rate-me board.
/// </summary>
public sealed class RateMeController : SceneSingleton<RateMeController>
{
    /// <summary>Ask only after a finished level.</summary>
    public bool SHOW_ONLY_ON_WIN;

    /// <summary>The next check asks whatever the schedule says.</summary>
    public static bool forceShowRateMe;

    static RateMeController() => Runtime.WorldReset += () => forceShowRateMe = false;

    public void TryForceRateMeOnNextAttempt()
    {
        if (SHOW_ONLY_ON_WIN) forceShowRateMe = true;
    }
}
