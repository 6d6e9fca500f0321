using Game.Flow;

namespace Game.Level;

/// <summary>The rows of math gates of a level. The vehicle steers sideways within <see cref="MinMaxPosDiffX"/> while one exists.</summary>
public sealed class MathMultiplierController : SceneSingleton<MathMultiplierController>
{
    /// <summary>How far the vehicle may move sideways in the math-gate mode.</summary>
    public static float MinMaxPosDiffX;
}
