using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The timed double-earnings offer, as far as the result page asks it and the rewarded-video binding enables it. The
/// offer and its period come with the offer's own work; until a scene carries it, the result page finds none and
/// pays the plain reward.
/// </summary>
public sealed class DoubleEarningsManager : SceneSingleton<DoubleEarningsManager>
{
    public enum MultiplierValue { doubleUp = 0, triple = 1 }

    /// <summary>The multiplier of the current or next period.</summary>
    public MultiplierValue multiplierValue = MultiplierValue.doubleUp;

    /// <summary>A period runs now; none does until the offer can be taken.</summary>
    public bool DoubleEarningsIsOn => false;

    public void EnableDoubleEarnings() { }
}
