using Platform.Core;

namespace Game.Level;

/// <summary>The caterpillar target of a bonus level; so far only its multiplier, which the bonus-level result page reads (0 or less counts as 1).</summary>
public static class BonusCaterpillarController
{
    public static int multiplier;

    static BonusCaterpillarController() => Runtime.WorldReset += () => multiplier = 0;
}
