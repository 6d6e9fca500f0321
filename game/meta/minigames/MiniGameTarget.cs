using Platform.Effects;

namespace Game.Meta.MiniGames;

/// <summary>A tattoo target as the scene holds it: its masks and how far it is done; it has no behaviour yet.</summary>
public sealed class MiniGameTarget
{
    public List<SpriteRenderer> spriteMasks = new();
    public bool done;
    public float progress;
}
