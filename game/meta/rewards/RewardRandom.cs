using Platform.Core;

namespace Game.Meta.Rewards;

/// <summary>
/// The random stream of the reward screens (prizes and their animations), apart from the engine's shared one: what a
/// reward draws never changes the draws of the next run's physics. Seeded from the game's seed at each world start;
/// tests may seed it themselves.
/// </summary>
public static class RewardRandom
{
    private const int FloatSteps = 1 << 24;
    private static Random? _random;

    static RewardRandom() => Runtime.WorldReset += () => _random = null;

    private static Random Stream => _random ??= new Random(unchecked(Rng.CurrentSeed * 31 + 0x2E5A));

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max]; max below min gives min.</summary>
    public static int RangeInclusive(int min, int max) => max <= min ? min : Stream.Next(min, max + 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (Stream.Next(0, FloatSteps + 1) / (float)FloatSteps);
}
