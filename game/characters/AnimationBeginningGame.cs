using Platform.Core;

namespace Game.Characters;

/// <summary>
/// The level-start show, as far as the camera hears of it: the event raised when the show has ended. The show itself
/// comes with the character work; until then no level carries it and the event is never raised.
/// </summary>
public sealed class AnimationBeginningGame : Component
{
    /// <summary>Raised when the level-start show has ended.</summary>
    public static event Action? OnAnimationEnded;

    static AnimationBeginningGame() => Runtime.WorldReset += () => OnAnimationEnded = null;

    /// <summary>Tells the listeners that the show has ended.</summary>
    public static void RaiseAnimationEnded() => OnAnimationEnded?.Invoke();
}
