namespace Game.Ads;

/// <summary>Which sibling titles can be promoted. Cross-promotion is not in the game yet, so none can.</summary>
public static class DisplayAppCrossPromo
{
    public static bool IsCrossPromoAvailable(DisplayAppEnumType app) => false;
}
