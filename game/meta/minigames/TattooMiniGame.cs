namespace Game.Meta.MiniGames;

/// <summary>A tattoo mini-game not made yet: it neither shows nor plays.</summary>
public sealed class TattooMiniGame : MiniGameBase
{
    protected override void StartStep() { }
    protected override void UpdateStep() { }
}
