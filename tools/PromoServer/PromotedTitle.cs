namespace PromoServer;

/// <summary>One title the server promotes, with the colours of its creatives.</summary>
public sealed record PromotedTitle(string AppId, string Name, (byte, byte, byte) Sky, (byte, byte, byte) Ground, (byte, byte, byte) Car)
{
    public static readonly PromotedTitle[] Defaults =
    {
        new("com.varion.rindavo", "Rindavo", (70, 140, 230), (90, 170, 80), (220, 50, 40)),
        new("com.varion.lorvane", "Lorvane", (240, 150, 80), (200, 170, 110), (40, 90, 200)),
        new("com.varion.quarvel", "Quarvel", (120, 90, 200), (60, 140, 120), (250, 200, 40)),
    };
}
