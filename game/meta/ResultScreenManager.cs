using Game.Flow;
using Game.Presentation;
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

    /// <summary>Distance tiers of a 2D run's reward: units paid 3 coins each, then 2 each.</summary>
    public int firstTotalRewardFloor = 100, secondTotalRewardFloor = 100;

    /// <summary>The distance reward of a 2D run: 3 coins a unit up to the first floor, 2 up to the second, 1 beyond; a run that went backwards earns nothing.</summary>
    public void AddDistanceToTotalReward()
    {
        long d = Math.Max(0, totalDistance), f = firstTotalRewardFloor, s = secondTotalRewardFloor;
        long add = d < f ? 3 * d : d < f + s ? f + 2 * d : 2 * f + s + d;
        totalReward = (int)Math.Min(int.MaxValue, totalReward + add);
    }

    /// <summary>The page's confetti rain.</summary>
    public Window_Confetti? confetti;

    /// <summary>The celebration fired while the vehicle rests in the finish zone.</summary>
    public ResultPageParticleController? resultPageParticleController;

    /// <summary>Rains confetti over the page for the given time.</summary>
    public void ShowConfetti(float seconds) => confetti?.Show(seconds);

    /// <summary>Switches the page's celebration particles on or off; nothing when the page has none.</summary>
    public void SetResultPageParticles(bool state)
    {
        // a title without the camera that carries them has none
        if (resultPageParticleController is not { IsDestroyed: false } particles) return;
        if (state) particles.Enable();
        else particles.Disable();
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

    /// <summary>The result_page video was watched. The page's multiplier and its payment into the wallet come with the
    /// result page's reward; until then the page takes the outcome and pays nothing.</summary>
    public void AddVideoReward() { }

    /// <summary>The result_page video failed or was cancelled; the page keeps its offer.</summary>
    public void VideoAdCancelOrFail() { }
}
