using Game.Flow;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// The result page shown after every ordinary attempt. Of it, the game has so far what the rest of the game reads
/// and writes: the run's distance, finish and base reward, and the level progress they make (the page's reveal,
/// reward payment, confetti and buttons come with the rewards screens).
/// </summary>
public sealed class ResultScreenManager : SceneSingleton<ResultScreenManager>
{
    /// <summary>Levels with variants: progress is counted in variants.</summary>
    public bool useNextLevelProgressAnim;

    /// <summary>The run's distance in whole units, written by the vehicles when the run ends.</summary>
    public int totalDistance;

    /// <summary>The level was finished (set when the page opens).</summary>
    public bool finishedLevel;

    /// <summary>The run's base reward, fed by the stunt points.</summary>
    [NonSerialized] public int totalReward;

    /// <summary>Adds the absolute value to the run's base reward.</summary>
    public void AddTotalReward(int value) => totalReward += value == int.MinValue ? int.MaxValue : Math.Abs(value);

    /// <summary>Shows the confetti window for the given time; the page has no confetti yet.</summary>
    public void ShowConfetti(float seconds)
    {
    }

    /// <summary>Switches the page's particles on or off; the page has none yet.</summary>
    public void SetResultPageParticles(bool state)
    {
    }

    /// <summary>The run's level progress: 1 when finished, else that of the run's distance.</summary>
    public float Progress01() => finishedLevel ? 1f : Progress01(totalDistance);

    /// <summary>
    /// Level progress 0..1 of a distance along the run; on levels counted in variants, the share of variants
    /// reached.
    /// </summary>
    public float Progress01(float vehiclePos)
    {
        if (useNextLevelProgressAnim)
        {
            int count = LevelVariants.Instance?.VariantCount ?? 0;
            int current = LevelSelectController.Instance?.CurrentVariantIndex ?? 0;
            return count > 0 ? Mathf.Clamp01((current + 1) / (float)count) : 0f;
        }
        return Mathf.Clamp01(vehiclePos / endPos);
    }

    /// <summary>
    /// The level's end coordinate along the run, taken from the level's finish objects (scene target, finish target,
    /// finish trigger); the levels have none of them yet, and without them it is -1.
    /// </summary>
    public float endPos => -1f;
}
