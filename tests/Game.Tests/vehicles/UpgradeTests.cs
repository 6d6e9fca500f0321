/*
 * Checks how upgrade levels turn into prices, stored settings and vehicle parameters. The
 * constructor only records a configuration callback; the base class runs it on the upgrade manager
 * while LaunchMain builds the scene, so a test that needs other settings must add to the callback
 * before launching. After that the tests change levels or price factors on the live manager and
 * read back prices, stored keys or the derived parameter record.
 */
using Game.Flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Storage;
using P = Game.Vehicles.CarParameterManager.CarParameters;

namespace Game.Tests.vehicles;

/// <summary>Upgrade levels in stored settings, prices of the next step and the vehicle parameters derived from the levels.</summary>
public sealed class UpgradeTests : VehicleWorld
{
    public UpgradeTests()
    {
        ConfigureUpgrades = u =>
        {
            // The line rises by 10 coins a level: 50 at level 0, 150 at 10, 1050 at 100 and 2050
            // at 200. The expected prices below come from these points.
            u.priceCurve = AnimationCurve.Linear(0f, 50f, 200f, 2050f);
            u.minParameters = new P { torque = 300f, jumpBoost = 0.2f, frictionSlip = 0.4f, flyingBoostTime = 1f, coinsMultiplier = 1f };
            u.maxParameters = new P { torque = 500f, jumpBoost = 0.6f, frictionSlip = 0.8f, flyingBoostTime = 2f, coinsMultiplier = 2f };
            u.max200Parameters = new P { torque = 900f, jumpBoost = 1f, frictionSlip = 1.2f, flyingBoostTime = 4f, coinsMultiplier = 4f };
        };
    }

    [Fact]
    public void PricesFollowTheCurveTheLinearBlendAndTheFloorOfTenCoins()
    {
        LaunchMain();
        var u = Upgrades;
        Assert.Equal(50, u.GetPrice(0));
        Assert.Equal(60, u.GetPrice(1));
        // an empty linear curve gets (0, price at 0) and (200, 20 x price at 10): 20 x 150 = 3000
        Assert.Equal(2, u.priceCurveLinear.Length);
        u.priceCurveLinearFactor = 1f;
        // With the factor at 1 only the linear curve counts, so level 100 lies midway between 50
        // and 3000, at 1525.
        Assert.Equal(new[] { 50, 3000, 1525 }, new[] { u.GetPrice(0), u.GetPrice(200), u.GetPrice(100) });
        u.priceCurveLinearFactor = 0.5f;
        // Half of each curve at level 100: (1050 + 1525) / 2 = 1287.5, which rounds to the even
        // 1288.
        Assert.Equal(1287.5f, u.EvaluatePrice(100));
        Assert.Equal(1288, u.GetPrice(100));
        // halves go to the even coin: 1286.5 gives 1286, where rounding halves up would give 1287
        u.priceCurveValueToAdd = -1f;
        Assert.Equal(1286.5f, u.EvaluatePrice(100));
        Assert.Equal(1286, u.GetPrice(100));
        u.priceCurveValueToAdd = 0f;
        u.priceCurveMultiplierFactor = 0f;
        Assert.Equal(10, u.GetPrice(0));
        u.priceCurveMultiplierFactor = -3f;
        Assert.Equal(10, u.GetPrice(150));
    }

    [Fact]
    public void TheLargestRemoteMultiplierCannotOverflowAPrice()
    {
        LaunchMain();
        var u = Upgrades;
        // what the largest remote percentage makes of the multiplier: int.MaxValue x 0.01
        u.priceCurveMultiplierFactor = int.MaxValue * 0.01f;
        // The unclamped price would be about 2050 x 21.5 million, far beyond an int, so it has to
        // stop at int.MaxValue.
        Assert.Equal(int.MaxValue, u.GetPrice(200));
        u.ChangeEngineVal(199);
        u.ChangeTiresVal(199);
        Assert.Equal(int.MaxValue, u.GetCurrentMaxUpgradePrice());
        long low = u.GetCoinsUpgradePrice();
        // Two tracks cost int.MaxValue each, so their sum only fits in a long; the coin track,
        // still at level 0, supplies the low third price.
        Assert.Equal((int)Math.Round((2L * int.MaxValue + low) / 3.0), u.GetAverageUpgradePrice());
        u.priceCurveMultiplierFactor = float.MaxValue;
        Assert.Equal(int.MaxValue, u.GetPrice(0));
    }

    [Fact]
    public void LevelsPersistUnderTheirKeysWithTheExtremeTwinsAndClampAtTheirMaximum()
    {
        LaunchMain();
        var u = Upgrades;
        var engineEvents = new List<int>();
        CarParameterManager.EngineUpgradeEvent += engineEvents.Add;
        u.ChangeEngineVal(3);
        u.ChangeTiresVal(true);
        u.ChangeOfflineEarningVal(500);
        // Engine and tyre levels are also written under a key ending in 7, the prefsID of the test
        // level. The offline earning level has no such twin, and adding 500 stops at 199.
        Assert.Equal((3, 3, 1, 1, 199), (StoredSettings.GetInt("engineUpgradeIndex"), StoredSettings.GetInt("engineUpgradeIndex7"),
            StoredSettings.GetInt("tiresUpgradeIndex"), StoredSettings.GetInt("tiresUpgradeIndex7"), StoredSettings.GetInt("offlineEarningUpgradeIndex")));
        Assert.False(StoredSettings.HasKey("offlineEarningUpgradeIndex7"));
        Assert.Equal(new[] { 3 }, engineEvents);
        u.ChangeEngineVal(-10);
        Assert.Equal(0, u.engineUpgradeIndex);
        u.ChangeEngineVal(int.MaxValue);
        Assert.Equal(199, u.engineUpgradeIndex);
        Assert.Equal(199, u.maxUnlockedEngineUpgradeIndex);

        // The extreme mode keeps its own levels under keys with an E, so the engine starts again
        // from 0 here while the normal level stays at 199. The flag is static, hence the finally
        // block that resets it.
        ExtremeModeController.IsExtreme = true;
        try
        {
            Assert.Equal(0, u.engineUpgradeIndex);
            u.ChangeEngineVal(2);
            Assert.Equal((2, 2, 199), (StoredSettings.GetInt("engineUpgradeIndexE"), StoredSettings.GetInt("engineUpgradeIndexE7"), StoredSettings.GetInt("engineUpgradeIndex")));
            // Clearing in extreme mode empties the extreme per-level key and leaves the normal one
            // alone.
            u.ClearAllUpgradesPerLevels();
            Assert.Equal((0, 199), (StoredSettings.GetInt("engineUpgradeIndexE7"), StoredSettings.GetInt("engineUpgradeIndex7")));
        }
        finally
        {
            ExtremeModeController.IsExtreme = false;
        }
        Assert.Equal(199, u.engineUpgradeIndex);
    }

    /// <summary>
    /// Up to the step count the blend runs from the min to the max record: level 50 of 100 gives
    /// 300 + 200 x 0.5 = 400 torque. Above level 100 it goes on towards the max200 record: level
    /// 199 gives 500 + 400 x 0.99 = 896. With 50 steps, level 60 has finished the first blend but
    /// not begun the second, so it stays at 500.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 300f, 0.4f)]
    [InlineData(50, 100, 400f, 0.6f)]
    [InlineData(100, 100, 500f, 0.8f)]
    [InlineData(101, 100, 504f, 0.804f)]
    [InlineData(199, 100, 896f, 1.196f)]
    [InlineData(60, 50, 500f, 0.8f)]
    public void ParametersInterpolateTheThreeRecordsOverTheLevels(int level, int steps, float torque, float frictionSlip)
    {
        ConfigureUpgrades += u => u.engineUpgradeSteps = u.tiresUpgradeSteps = steps;
        LaunchMain();
        var u = Upgrades;
        StoredSettings.SetInt("engineUpgradeIndex", level);
        StoredSettings.SetInt("tiresUpgradeIndex", level);
        // The levels were written straight to the settings, past the Change methods, so the
        // parameters must be recomputed by hand.
        u.UpdateCurrentCarParameters();
        Assert.Equal(torque, u.currentParameters.torque, 3);
        Assert.Equal(frictionSlip, u.currentParameters.frictionSlip, 4);
        Assert.Same(u.currentParameters, CarParameterManager.CurrentParameters);
    }

    [Fact]
    public void TheAverageLevelAndTheCoinMultiplierFollowTheTracks()
    {
        LaunchMain();
        var u = Upgrades;
        u.ChangeEngineVal(3);
        u.ChangeTiresVal(4);
        u.ChangeOfflineEarningVal(50);
        // Only engine and tyres enter the average, (3 + 4) / 2; the 50 offline earning levels
        // instead bring the coin multiplier halfway from 1 to 2.
        Assert.Equal(3.5f, u.AvgUpgradesLvl);
        Assert.Equal(1.5f, GameManager.CoinsMultiplier, 4);
        u.minParameters.coinsMultiplier = u.maxParameters.coinsMultiplier = 0f;
        u.UpdateCurrentCarParameters();
        // Even with zero in both records the multiplier is held at a small positive floor.
        Assert.Equal(0.001f, GameManager.CoinsMultiplier);
    }
}
