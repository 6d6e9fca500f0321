using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Level;

/// <summary>
/// A reset zone (water, lava, a fall). The 3D vehicle tests for its presence on a surface it lands on; a 2D car or a
/// slingshot car that falls into it ends its run (or, with <see cref="hardReset"/>, the level starts again).
/// </summary>
public sealed class TriggerReset : Component
{
    /// <summary>A reset zone has reset this run; cleared when any reset zone wakes.</summary>
    public static bool isReseted;

    public bool hardReset;
    public bool playWaterSound;
    [NonSerialized] public float lastWaterSoundPlayedTime = float.NegativeInfinity;

    static TriggerReset() => Runtime.WorldReset += () => isReseted = false;

    protected override void Wake() => isReseted = false;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isReseted) return;
        if (other.GetComponentInParent<CarController>() is { } car)
        {
            isReseted = true;
            if (playWaterSound) SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
            if (!hardReset) car.TryGameOver();
        }
        else if (other.GetComponentInParent<CarSlingshotController>() is { } slingshotCar)
        {
            if (playWaterSound && Time.Elapsed > lastWaterSoundPlayedTime + 3f)
            {
                lastWaterSoundPlayedTime = Time.Elapsed;
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.waterSplash);
            }
            if (!hardReset) slingshotCar.TryGameOver();
        }
        else return;
        if (hardReset) GameManager.Instance?.ResetGameplay();
    }
}
