using Game.Meta;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>The match-the-car title's badge: shown while a locked shape (of its button, or any) can be bought with the coins held.</summary>
public sealed class CarShopBadge : Component
{
    public SceneObject[] badgeObjects = Array.Empty<SceneObject>();
    [NonSerialized] public bool isReady;
    [NonSerialized] public int badgeState = -1;
    [NonSerialized] public List<CarTypeParams> carParams = new();
    [NonSerialized] public bool itsButton;
    [NonSerialized] public CarSelectButton? carButton;
    [NonSerialized] public CarTypeParams? carButtonParam;

    protected override void Start()
    {
        CarTypeController.CarUnlockedEvent += CarUnlocked;
        carParams = CarTypeController.Instance?.carParams ?? new List<CarTypeParams>();
        carButton = GetComponent<CarSelectButton>();
        if (carButton is not null)
        {
            itsButton = true;
            carButtonParam = carParams.LastOrDefault(p => p.carType == carButton.carTypeEnum);
        }
        isReady = true;
        RefreshBadge();
    }

    protected override void OnEnable() => RefreshBadge();

    protected override void OnDestroy() => CarTypeController.CarUnlockedEvent -= CarUnlocked;

    public void CarUnlocked(CarTypeEnum carType) => RefreshBadge();

    public void RefreshBadge()
    {
        if (!isReady) return;
        if (itsButton) SetBadge(carButtonParam is not null && CanShowBadge(carButtonParam));
        else SetBadge(carParams.Any(CanShowBadge));
    }

    /// <summary>The shape is locked and the wallet holds its price.</summary>
    public bool CanShowBadge(CarTypeParams entry) =>
        !entry.isUnlocked && CoinsManager.Instance is { } wallet && wallet.HasCoins(entry.coinsPrice, false, false);

    public void SetBadge(bool state)
    {
        int s = state ? 1 : 0;
        if (s == badgeState) return;
        badgeState = s;
        foreach (var o in badgeObjects) o?.SetActive(state);
    }
}
