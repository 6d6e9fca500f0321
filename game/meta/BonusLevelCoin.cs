using Platform.Core;

namespace Game.Meta;

/// <summary>The coins of a bonus level; the bonus-level result page pays their total.</summary>
public static class BonusLevelCoin
{
    public static int TotalCoins { get; private set; }

    static BonusLevelCoin() => Runtime.WorldReset += () => TotalCoins = 0;

    public static void AddTotalCoins(int value) => TotalCoins += value;
}
