using Platform.Core;

namespace Game.Characters;

/// <summary>An owner of an emoji bubble: the head the bubble floats over.</summary>
public interface IBubblePlacer
{
    Transform? GetHead();
    bool IsHead();
}
