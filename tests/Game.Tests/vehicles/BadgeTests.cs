/*
 * Builds a wallet, two locked shapes and three badges by hand, without loading a scene, and checks
 * which badge dots are lit before and after an unlock.
 */
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>The shop badge of the match-the-car title.</summary>
public sealed class BadgeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-badge-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public BadgeTests() => Paths.SetPersistentData(_dir);

    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheShopBadgeShowsWhileALockedShapeIsAffordableAndGoesWithItsUnlock()
    {
        // Stored before the CoinsManager is added, so that it finds the 500 coins when it starts.
        StoredSettings.SetString("coinsValueString", "500");
        new SceneObject("Wallet").AddComponent<CoinsManager>();
        var shapes = new SceneObject("Shapes").AddComponent<CarTypeController>();
        shapes.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Jeep, coinsPrice = 400 });
        shapes.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Tank, coinsPrice = 900 });
        SceneObject Badge(CarTypeEnum? button)
        {
            var o = new SceneObject("Badge");
            var dot = new SceneObject("Dot", false, o.Transform);
            // A badge without a select button stands for the whole shop and not for one shape.
            if (button is { } type) o.AddComponent<CarSelectButton>().carTypeEnum = type;
            o.AddComponent<CarShopBadge>().badgeObjects = new[] { dot };
            return dot;
        }
        var jeep = Badge(CarTypeEnum.Jeep);
        var tank = Badge(CarTypeEnum.Tank);
        var menu = Badge(null);
        _host.RunFrame();
        // With 500 coins the Jeep at 400 is affordable and the Tank at 900 is not; one affordable
        // shape is enough for the menu.
        Assert.Equal((true, false, true), (jeep.ActiveSelf, tank.ActiveSelf, menu.ActiveSelf));
        shapes.UnlockCar(CarTypeEnum.Jeep);
        // No frame runs in between, so the unlock itself has to update the badges.
        Assert.Equal((false, false, false), (jeep.ActiveSelf, tank.ActiveSelf, menu.ActiveSelf));
    }
}
