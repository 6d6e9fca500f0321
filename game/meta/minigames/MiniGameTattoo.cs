using Platform.Effects;

namespace Game.Meta.MiniGames;

/// <summary>A tattoo mini-game with the base play and the mask its drawing will use.</summary>
public sealed class MiniGameTattoo : MiniGameBase
{
    public SpriteRenderer? mask;
}
