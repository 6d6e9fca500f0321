/*
 * Checks the bonus level in three steps: when its offer is due and shown, what its coins pay, and
 * how the result page turns the total into a payout. Picked coins add to a static total,
 * ComputePage reads that total together with the caterpillar's static multiplier, and paying
 * clears the total. Because such values outlive a scene, the tests set the ones they depend on and
 * put several back at their end. Coins and pages are built by hand inside the launched main scene,
 * so no bonus level has to be loaded.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.side2d;

/// <summary>The bonus level offer of the default title and the bonus coins, in the real main scene.</summary>
public sealed class BonusLevelTests : Side2DWorld
{
    /// <summary>
    /// Looks the instance up at each use, so after a restart it gives the popup of the new scene
    /// and not one kept from the old.
    /// </summary>
    private static BonusLevelPopup Popup => BonusLevelPopup.Instance!;

    /// <summary>
    /// Offers fall on first, first + interval, first + 2 x interval and so on, up to the 25
    /// attempts tried. With 2 and 3 that is 2, 5, 8 up to 23. An interval of 0 leaves the single
    /// first offer, and a first attempt of 0 turns the offer off altogether.
    /// </summary>
    [Theory]
    [InlineData(4, 10, new[] { 4, 14, 24 })]
    [InlineData(4, 0, new[] { 4 })]
    [InlineData(0, 10, new int[0])]
    [InlineData(2, 3, new[] { 2, 5, 8, 11, 14, 17, 20, 23 })]
    public void TheOfferComesAtTheFirstAttemptAndThenEveryIntervalOfAttempts(int first, int interval, int[] offers)
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        Assert.Equal((4, 10), (Popup.FIRST_ATTEMPT, Popup.INTERVAL)); // the defaults without remote values
        Popup.FIRST_ATTEMPT = first;
        Popup.INTERVAL = interval;
        var gm = GameManager.Instance!;
        var due = new List<int>();
        bool review = Game.Ads.QVPluginsBinding.isInReview;
        Game.Ads.QVPluginsBinding.isInReview = false;
        try
        {
            // The counter is set directly and no popup is opened, so each attempt number is judged
            // by itself.
            for (int n = 1; n <= 25; n++)
            {
                gm.AttemptsCounter = n;
                if (Popup.CanShowPopup) due.Add(n);
            }
            Game.Ads.QVPluginsBinding.isInReview = true;
            Assert.False(Popup.CanShowPopup, "never in store review");
        }
        finally { Game.Ads.QVPluginsBinding.isInReview = review; }
        Assert.Equal(offers, due);
    }

    [Fact]
    public void AnAttemptThatMakesTheOfferQueuesItAndTheNextMainSceneShowsItUntilNo()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        Game.Ads.QVPluginsBinding.isInReview = false;
        try
        {
            GameManager.Instance!.AttemptsCounter = 4;
            GameManager.Instance.PrepareRateMeOrInterstitial();
            // The choice is held in a static member, which is how it survives the restart and
            // reaches the next scene.
            Assert.Equal(GameManager.PopupTypeEnum.BonusLevel, GameManager.PopupType);
            GameManager.Instance.RestartLevel();
            Host.RunFrames(2);
            Ready();
            Assert.True(Host.RunUntil(() => BonusLevelPopup.IsShowed, 3f), "the offer shows");
            Host.RunSeconds(1f);
            Assert.True(SceneObject.Find("Canvas-Dynamic/BonusLevelPopup/Window/Ok") is { ActiveInHierarchy: true });
            Popup.ButtonCancel();
            Assert.False(BonusLevelPopup.IsShowed);
            // Refusing also empties the queue; if the type stayed, the following scene would have
            // an offer still waiting.
            Assert.Equal(GameManager.PopupTypeEnum.None, GameManager.PopupType);
            // a watched video opens live-ops mode, lifting any cooldown
            LiveOpsTimer.Instance!.SetUpLiveOpsTimer(false);
            LiveOpsTimer.Instance.UnlockLiveOpsForVideo();
            Assert.True(GameManager.liveOps);
            // The stored setting is checked as well as the mode, since a cooldown left in storage
            // would outlast the mode switch.
            Assert.Equal(-1, StoredSettings.GetInt("LiveOpsTimer"));
        }
        finally { Game.Ads.QVPluginsBinding.isInReview = true; }
        Assert.Empty(Errors);
    }

    /// <summary>A coin with its trigger at a point of the level.</summary>
    private static BonusLevelCoin CoinAt(Vector3 at)
    {
        var o = new SceneObject("Coin");
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 3f);
        // As a trigger the box reports a touch without stopping what passes through, which the
        // falling crate below relies on.
        box.IsTrigger = true;
        return o.AddComponent<BonusLevelCoin>();
    }

    [Fact]
    public void OnlyTheVehiclePicksCoinsTheKthPaysKHundredAndTheTotalLivesUntilPaid()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        var car = NewCarCounterManager.Instance!.CarScript!;
        // a loose crate falling through a coin picks nothing
        var crate = new SceneObject("Crate");
        // The crate starts 6 units above the coin and both lie 20 units ahead of the car, so the
        // crate meets the coin while the car does not.
        crate.Transform.Position = car.Transform.Position + new Vector3(0f, 12f, 20f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>();
        var missed = CoinAt(car.Transform.Position + new Vector3(0f, 6f, 20f));
        Host.RunSeconds(1.5f);
        // Proves that the crate really passed the coin; without it, an unpicked coin could just
        // mean that nothing touched it.
        Assert.True(crate.Transform.Position.Y < missed.Transform.Position.Y - 2f, "the crate fell through the coin");
        Assert.False(missed.pickup);
        Assert.Equal(0, BonusLevelCoin.totalCoinsReward);

        // coins put where the vehicle stands are picked by it, one by one
        var values = new List<int>();
        for (int k = 1; k <= 5; k++)
        {
            // One unit above the car's position, the 3-unit box overlaps the vehicle at once, so a
            // few frames are enough for the pick.
            var coin = CoinAt(car.Transform.Position + new Vector3(0f, 1f, 0f));
            int before = BonusLevelCoin.totalCoinsReward;
            Host.RunFrames(3);
            Assert.True(coin.pickup, $"coin {k} is picked");
            values.Add(BonusLevelCoin.totalCoinsReward - before);
            // This call comes after the difference was taken and before the next starting value is
            // read, so an extra payment would be missing from the list. The sum of 1500 below is
            // what would reveal it.
            coin.PickUp(); // a second touch pays nothing
        }
        Assert.Equal(new[] { 100, 200, 300, 400, 500 }, values);
        Assert.Equal(1500, BonusLevelCoin.totalCoinsReward);
        Assert.Equal(5, BonusLevelCoin.coinsMultiplier);
        // A picked coin stays active while it fades, so the check for leftovers waits more than a
        // second.
        Host.RunSeconds(1.2f);
        Assert.False(SceneObject.FindAllOfType<BonusLevelCoin>(includeInactive: true).Any(c => c.pickup && c.SceneObject.ActiveSelf), "picked coins fade and go");

        // a coin's end (the level unloading) does not lose the total; the page's payment does
        SceneObject.Destroy(missed.SceneObject);
        Host.RunFrame();
        Assert.Equal(1500, BonusLevelCoin.totalCoinsReward);
        Assert.Equal(0, BonusLevelCoin.coinsMultiplier);
        BonusLevelCoin.TotalPaid();
        Assert.Equal(0, BonusLevelCoin.totalCoinsReward);
    }
}

/// <summary>The bonus-level result page on its own, in the default title's main scene.</summary>
public sealed class BonusLevelResultPageTests : Side2DWorld
{
    [Fact]
    public void ThePagePaysTheCoinsTimesTheCaterpillarWithTheBonusOnceClearsTheTotalAndLeavesLiveOps()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        GameManager.liveOps = true;
        // The page takes its input from these two statics, so both are set before ComputePage: 600
        // coins times 3 gives a reward of 1800.
        BonusLevelCoin.totalCoinsReward = 600;
        Game.Level.Bonus.BonusCaterpillarController.multiplier = 3;
        var page = new SceneObject("BonusPage").AddComponent<BonusLevelResultPage>();
        Host.RunFrame();
        page.ComputePage();
        float v = CarParameterManager.Instance!.GetCurrentCoinMultiplier();
        // The bonus is taken from the 600 coins before the caterpillar multiplies them. If the
        // car's coin multiplier were 0.5, the bonus would be 300, the payout 2100 and the video
        // reward six times that, 12600.
        int bonus = (int)Math.Round(v * 600.0);
        Assert.Equal(1800, page.totalReward);
        Assert.Equal(bonus, page.totalBonus);
        Assert.Equal(1800 + bonus, page.totalGetReward);
        Assert.Equal(6 * (1800 + bonus), page.totalVideoReward);
        uint before = CoinsManager.Instance!.coinValueFast;
        page.ButtonGet();
        // The coins were already collected, so the video reward must add nothing; the balance
        // below grows by one plain payout.
        page.AddVideoReward();
        Assert.Equal(before + (uint)(1800 + bonus), CoinsManager.Instance.coinValueFast);
        Assert.Equal(0, BonusLevelCoin.totalCoinsReward);
        Assert.False(GameManager.liveOps, "collect leaves live-ops mode");
        // The multiplier is static and paying does not reset it here, so it is cleared by hand for
        // the tests that follow.
        Game.Level.Bonus.BonusCaterpillarController.multiplier = 0;
    }

    [Fact]
    public void ACaterpillarMultiplierOfZeroCountsAsOne()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        BonusLevelCoin.totalCoinsReward = 500;
        // Zero is the value when no segment has set a multiplier. Used as it stands it would wipe
        // out the reward, so 500 coins must still give 500.
        Game.Level.Bonus.BonusCaterpillarController.multiplier = 0;
        var page = new SceneObject("BonusPage").AddComponent<BonusLevelResultPage>();
        Host.RunFrame();
        page.ComputePage();
        Assert.Equal(1, page.totalMultiplier);
        Assert.Equal(500, page.totalReward);
        // This test pays nothing out, so it has to clear the static total itself.
        BonusLevelCoin.totalCoinsReward = 0;
    }

    /// <summary>The doctor title pays its mini-game's coins (at least 100), split at random half to three quarters into the bonus.</summary>
    [Theory]
    [InlineData(40f, 100)]
    [InlineData(1000f, 1000)]
    public void TheDoctorTitlesPageSplitsTheMiniGamesCoinsIntoRewardAndBonus(float collected, int paid)
    {
        Launch(VarionTypeEnum.Yestova, 1);
        Game.Meta.MiniGames.MiniGameBase.collectedReward = collected;
        // A multiplier of 3 is set on purpose: this title's page must ignore it and report 1.
        Game.Level.Bonus.BonusCaterpillarController.multiplier = 3;
        var page = new SceneObject("BonusPage").AddComponent<BonusLevelResultPage>();
        Host.RunFrame();
        page.ComputePage();
        Assert.Equal(1, page.totalMultiplier);
        // For 1000 coins the bonus lies between 499 and 750, and for the minimum of 100 between 49
        // and 75. The one coin of slack at the lower end, and in the sum below, allows for
        // fractions lost when the split becomes whole numbers.
        Assert.InRange(page.totalBonus, paid / 2 - 1, paid * 3 / 4);
        Assert.InRange(page.totalReward + page.totalBonus, paid - 1, paid);
        Assert.Equal(page.totalReward + page.totalBonus, page.totalGetReward);
        Game.Level.Bonus.BonusCaterpillarController.multiplier = 0;
    }
}
