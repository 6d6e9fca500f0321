using Platform.Core;

namespace Game.Level;

/// <summary>The 2D finish's flags, as far as the result page reads them: the stars reached in the level.</summary>
public sealed class FinishFlag2D : Component
{
    /// <summary>Stars reached in the level, 0 to 3; none until a level carries the flags.</summary>
    public static int ReachedStars;

    static FinishFlag2D() => Runtime.WorldReset += () => ReachedStars = 0;
}
