using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The result page of the main scene, as far as a run feeds it: the run's base reward and distance. The page itself
/// (reveal, multiplier bar, buttons, confetti) comes with the result work; until a scene carries it, callers skip it.
/// </summary>
public sealed class ResultScreenManager : SceneSingleton<ResultScreenManager>
{
    /// <summary>The run's base reward.</summary>
    [NonSerialized] public int totalReward;

    /// <summary>The run's distance shown on the page.</summary>
    [NonSerialized] public int totalDistance;

    /// <summary>Adds the absolute value to the run's base reward.</summary>
    public void AddTotalReward(int value) => totalReward += value == int.MinValue ? int.MaxValue : Math.Abs(value);

    /// <summary>Shows the confetti window for the given time; the page has no confetti yet.</summary>
    public void ShowConfetti(float seconds)
    {
    }
}
