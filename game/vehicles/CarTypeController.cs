using Game.Flow;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// The match-the-car title's shapes, as far as the shop badge reads them: the catalogue and the unlock event. The
/// shape-changing play comes with that title's own work; no scene carries it yet.
/// </summary>
public sealed class CarTypeController : SceneSingleton<CarTypeController>
{
    /// <summary>After a shape is unlocked.</summary>
    public static event Action<CarTypeEnum>? CarUnlockedEvent;

    public List<CarTypeParams> carParams = new();

    static CarTypeController() => Runtime.WorldReset += () => CarUnlockedEvent = null;

    /// <summary>A shape was unlocked: its entry is marked and the listeners are told.</summary>
    internal void Unlocked(CarTypeEnum carType)
    {
        foreach (var p in carParams)
            if (p.carType == carType) p.isUnlocked = true;
        CarUnlockedEvent?.Invoke(carType);
    }

    /// <summary>An unlock_car video was watched (the shape unlock by video comes with this title's own work).</summary>
    public void UnlockCarByVideoSuccess() { }

    /// <summary>An unlock_car video failed or was cancelled.</summary>
    public void CancelUnlockCarByVideo() { }
}
