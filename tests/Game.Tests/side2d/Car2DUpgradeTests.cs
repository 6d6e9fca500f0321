using System.Globalization;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.side2d;

/// <summary>The side-view titles' engine and earnings upgrades: stored levels, prices and the play-menu buttons.</summary>
public sealed class Car2DUpgradeTests : Fixture2D
{
    private Car2DParameters _upgrades = null!;
    private UpgradeButton _engine = null!, _earnings = null!;

    /// <summary>A main scene with the wallet, a two-level catalogue (prefs ids 10 and 20) and the upgrades.</summary>
    private void BuildMain(uint coins, int selectedPrefs = 10, float price = 100f)
    {
        StoredSettings.SetString("coinsValueString", coins.ToString(CultureInfo.InvariantCulture));
        StoredSettings.SetInt("currentSelectedLevelPrefsID", selectedPrefs);
        StoredSettings.SetInt("lu20", 1);
        SceneManager.Register("L10", _ => new SceneObject("Level10"));
        SceneManager.Register("L20", _ => new SceneObject("Level20"));
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("Wallet").AddComponent<CoinsManager>();
            var levels = new SceneObject("Levels").AddComponent<LevelSelectController>();
            levels.levelParameters = new[]
            {
                new LevelSelectController.LevelSettings { sceneName = "L10", prefsID = 10 },
                new LevelSelectController.LevelSettings { sceneName = "L20", prefsID = 20, predefinedEngineLevel = 5 },
            };
            _engine = new SceneObject("Engine").AddComponent<UpgradeButton>();
            _earnings = new SceneObject("Earnings").AddComponent<UpgradeButton>();
            _upgrades = new SceneObject("Upgrades").AddComponent<Car2DParameters>();
            _upgrades.priceCurve = AnimationCurve.FromKeys(new[] { new Keyframe(0f, price) });
            _upgrades.parameterSpeedCurve = AnimationCurve.Linear(0f, 0f, 300f, 300f);
            _upgrades.coinBonusCurve = AnimationCurve.Linear(0f, 1f, 199f, 3f);
            _upgrades.engineUpgradeButton = _engine;
            _upgrades.earningsUpgradeButton = _earnings;
        });
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        SceneManager.Unregister("L10");
        SceneManager.Unregister("L20");
        base.Dispose();
    }

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(7.4f, 7)]
    [InlineData(-3.6f, -4)]
    public void APriceIsTheCurveRoundedHalvesToEvenWithNoFloor(float curve, int price)
    {
        BuildMain(0, price: curve);
        Assert.Equal(price, _upgrades.GetPrice(3));
        Assert.Equal(price, _engine.price);
    }

    [Fact]
    public void BuyingTheEngineRaisesTheGlobalAndTheLevelsOwnLevelAndAnotherLevelDrivesWithItsOwn()
    {
        BuildMain(1000);
        int events = 0;
        Car2DParameters.EngineUpgradeEvent += _ => events++;
        _engine.ButtonAction();
        _engine.ButtonAction();
        Assert.Equal(800u, CoinsManager.Instance!.coinValueFast);
        Assert.Equal(2, StoredSettings.GetInt("engineUpgradeIndex"));
        Assert.Equal(2, StoredSettings.GetInt("engineUpgradeIndex10"));
        Assert.Equal(2, events);

        // on the other level the car drives with that level's own engine level plus the level's predefined one
        LevelSelectController.Instance!.SetCurrentLevel(1);
        Assert.Equal(0, _upgrades.engineUpgradeIndexPerLevel);
        Assert.Equal(5f, _upgrades.GetSpeed(-1), 3);
        Assert.Equal(2, _upgrades.engineUpgradeIndex);
    }

    [Fact]
    public void NotEnoughCoinsBuysNothingAndAtTheMaximumAPressDoesNothing()
    {
        BuildMain(50);
        _engine.ButtonAction();
        Assert.Equal(0, StoredSettings.GetInt("engineUpgradeIndex"));
        Assert.Equal(50u, CoinsManager.Instance!.coinValueFast);
        Assert.False(_engine.button?.Interactable ?? false);

        StoredSettings.SetInt("engineUpgradeIndex10", Car2DParameters.MaxUpgradesLevels);
        StoredSettings.SetInt("engineUpgradeIndex", 250);
        StoredSettings.SetString("coinsValueString", "100000");
        _upgrades.UpdateBoard();
        Assert.True(_engine.maxUpgrade);
        _engine.ButtonAction();
        Assert.Equal(250, StoredSettings.GetInt("engineUpgradeIndex"));
    }

    [Fact]
    public void VideoRewardsUpgradeWithoutPayingAndStopAtTheMaximum()
    {
        BuildMain(0);
        StoredSettings.SetInt("engineUpgradeIndex10", Car2DParameters.MaxUpgradesLevels);
        StoredSettings.SetInt("offlineEarningUpgradeIndex", Car2DParameters.MaxUpgradesLevels);
        _upgrades.AddVideoEngineReward();
        _upgrades.AddVideoBonusReward();
        Assert.Equal(Car2DParameters.MaxUpgradesLevels, StoredSettings.GetInt("engineUpgradeIndex10"));
        Assert.Equal(1, StoredSettings.GetInt("engineUpgradeIndex"));
        Assert.Equal(Car2DParameters.MaxUpgradesLevels, StoredSettings.GetInt("offlineEarningUpgradeIndex"));
    }

    [Fact]
    public void TheSideViewTitlesCoinMultiplierIsTheEarningsCurveNeverBelowAThousandth()
    {
        BuildMain(0);
        StoredSettings.SetInt("offlineEarningUpgradeIndex", 199);
        Assert.Equal(3f, GameManager.CoinsMultiplier, 3);
        _upgrades.coinBonusCurve = AnimationCurve.Constant(0f, 199f, -1f);
        Assert.Equal(0.001f, GameManager.CoinsMultiplier, 5);
    }
}
