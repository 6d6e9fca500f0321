/*
 * Exercises the picker, the result page, the opponent's names and the shape shop on small
 * hand-built scenes. The constructor points storage at a temporary folder, each test adds the
 * components it needs, and Dispose closes the host and the settings before it deletes the folder.
 * The result page and the shop buttons are not handed the race controller, so a test makes that
 * first. Some inputs and results are static and outlive a scene, so several tests set them back at
 * their end.
 */
using System.Text;
using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.race;

/// <summary>The race's screens: the picker's flicker, the result page's sums, and the opponent's name and flags.</summary>
public sealed class RaceScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so the fresh Guid keeps one case's settings away
    /// from the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-racescreens-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public RaceScreensTests() => Paths.SetPersistentData(_dir);

    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFlickerDrawEndsWithAnyPoolAndAvoidsThePresentAndFinalPicturesWhenItCan(int poolSize)
    {
        // With two pictures, s0 is the present one and s1 the final one, so both cannot be avoided
        // and the draw gives way on the final one. With three, s1 is the only one free; with one,
        // s0 has to repeat.
        var pool = Enumerable.Range(0, poolSize).Select(i => Sprite.Solid("s" + i)).ToList();
        for (int i = 0; i < 50; i++)
        {
            var drawn = ChunkPicker.DrawFlicker(pool, pool[0], pool[^1]);
            Assert.Contains(drawn!, pool);
            Assert.Same(poolSize == 1 ? pool[0] : pool[1], drawn);
        }
    }

    /// <summary>
    /// The end is start + length - buttons x step, but at least start + 0.5. Three buttons give 100
    /// + 1 - 0.225 = 100.775; fourteen would give 99.95 and are held at 100.5.
    /// </summary>
    [Theory]
    [InlineData(3, 100.775f)]
    [InlineData(14, 100.5f)]
    [InlineData(40, 100.5f)]
    public void TheFlickerLastsAtLeastHalfASecondFromItsStart(int buttons, float end) =>
        Assert.Equal(end, ChunkPicker.FlickerEnd(100f, 1f, 0.075f, buttons), 3);

    [Fact]
    public void InReviewThePickerStopsWaitingForVideosThatAreNeverCached()
    {
        // The review flag is static, so its old value is kept and put back in the finally block
        // even when an assertion fails.
        bool review = QVPluginsBinding.isInReview;
        QVPluginsBinding.isInReview = true;
        try
        {
            var canvas = new SceneObject("Canvas", true);
            var boards = canvas.AddComponent<BoardManager>();
            boards.boards = new BoardAnim?[] { new SceneObject("PlayMenu", true, canvas.Transform).AddComponent<BoardAnim>() };
            var picker = new SceneObject("Picker").AddComponent<ChunkPicker>();
            picker.coinsButtonParent = new SceneObject("Coins", true);
            picker.videoButtonParent = new SceneObject("Video", true);
            _host.RunSeconds(ChunkPicker.ReviewCacheWaitSeconds + 0.5f);
            Assert.False(picker.videoButtonParent.ActiveSelf);
            Assert.True(picker.coinsButtonParent.ActiveSelf);
        }
        finally { QVPluginsBinding.isInReview = review; }
    }

    [Fact]
    public void TheResultPagePaysTheCoinsTimesTheStreakAndOffersTheVideoMultiplier()
    {
        var race = new SceneObject("Race").AddComponent<CarTypeController>();
        race.CurrentPerfects = 3;
        var page = new SceneObject("Page").AddComponent<MatchRaceResultScreen>();
        page.rewardMultiplierObjects = Enumerable.Range(0, 4).Select(i => new SceneObject("x" + (i + 1))).ToArray();
        page.AddEarnedCoins(30);
        // A negative amount counts by its size: 30 + 10 = 40, times the streak of 3 is 120, and
        // the video's factor of 3 makes 360.
        page.AddEarnedCoins(-10);
        page.Opening();
        Assert.Equal((120, 3, 360), (page.coinsTotal, page.coinsCurrentVideoMultiplier, page.coinsTotalVideoReward));
        Assert.Equal(new[] { false, false, true, false }, page.rewardMultiplierObjects.Select(o => o.ActiveSelf));
    }

    /// <summary>
    /// The streak is raised to at least 1 for the plain reward and to at least 2 for the video, so
    /// a streak of 0 still pays; a streak of 6 passes through both unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(6, 6, 6)]
    public void AShortStreakPaysOnceAndItsVideoStartsAtTwo(int streak, int multiplier, int video)
    {
        var race = new SceneObject("Race").AddComponent<CarTypeController>();
        race.CurrentPerfects = streak;
        var page = new SceneObject("Page").AddComponent<MatchRaceResultScreen>();
        page.AddEarnedCoins(10);
        page.Opening();
        Assert.Equal((multiplier, video), (page.rewardMultiplier, page.coinsCurrentVideoMultiplier));
    }

    private static OpponentNames Names(string file, bool online = true)
    {
        DeviceStandin.IsNetworkReachable = online;
        var o = new SceneObject("Names");
        // The object is switched off while it is filled, so the component wakes at SetActive(true)
        // with its file and flags already in place.
        o.SetActive(false);
        var names = o.AddComponent<OpponentNames>();
        names.namesFile = new TextAsset("names", Encoding.UTF8.GetBytes(file));
        var us = Sprite.Solid("us");
        names.flagParams.Add(new OpponentNames.FlagParams { nameStartID = 0, nameEndID = 3, flags = new[] { us } });
        names.flagRegions.Add(new OpponentNames.FlagRegion { name = "Default", region = "DEFAULT", flag = Sprite.Solid("default") });
        names.flagRegions.Add(new OpponentNames.FlagRegion { name = "United States", region = "US", flag = us });
        o.SetActive(true);
        return names;
    }

    [Fact]
    public void TheOpponentGetsANameAndAFlagOnlineAndNothingOffline()
    {
        var names = Names("Ann\nBo\n");
        // The newline at the end of the file yields a third, empty name, which is why an empty
        // nick is accepted below.
        Assert.Equal(new[] { "Ann", "Bo", "" }, names.names);
        Assert.Equal("us", names.opponentParams.flag!.Name);
        Assert.True(names.opponentParams.nick is "Ann" or "Bo" or "");
        var offline = Names("Ann\nBo", online: false);
        Assert.False(offline.opponentParams.IsReady);
        DeviceStandin.IsNetworkReachable = true;
    }

    [Theory]
    [InlineData("US", "us")]
    [InlineData("us", "us")]
    [InlineData("xx", "default")]
    [InlineData("", "default")]
    public void TheRegionFlagMatchesTheRegionInAnyCase(string region, string flag) =>
        Assert.Equal(flag, Names("Ann").FlagFor(region)!.Name);

    /// <summary>
    /// The figures fit thirds cut at 0.33: position 3 of 10 is 3/9 = 0.3333, which lies 0.0033 into
    /// the second third, and 1 - 0.0033/0.33 = 0.9899.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1f)]
    [InlineData(3, 10, 0.9899f)]
    [InlineData(5, 11, 0.4848f)]
    [InlineData(10, 11, 0f)]
    public void TheShapeListStretchesItsScrollWithinEachThird(int position, int count, float scroll) =>
        Assert.Equal(scroll, CarSelectPanel.ShapeScrollPosition(position, count), 3);

    [Fact]
    public void AShapeIsBoughtWithCoinsOnlyWhenTheWalletHoldsItsPrice()
    {
        StoredSettings.SetString("coinsValueString", "500");
        var wallet = new SceneObject("Wallet").AddComponent<CoinsManager>();
        var race = new SceneObject("Race").AddComponent<CarTypeController>();
        race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Tank, coinsPrice = 400 });
        race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Train, coinsPrice = 900 });
        CarSelectButton Button(CarTypeEnum type)
        {
            var b = new SceneObject(type.ToString()).AddComponent<CarSelectButton>();
            b.priceTexts.Add(new SceneObject("Price", true).AddComponent<Text>());
            b.Init((int)type, null);
            return b;
        }
        var tank = Button(CarTypeEnum.Tank);
        var train = Button(CarTypeEnum.Train);
        Assert.Equal("400", tank.priceTexts[0].Value);
        // The dear shape is tried first, while the wallet still holds 500, so 900 is refused on
        // price alone. The Tank then takes 400 and leaves 100.
        train.BuyCarByCoins();
        tank.BuyCarByCoins();
        Assert.Equal((true, false), (race.IsCarUnlocked(CarTypeEnum.Tank), race.IsCarUnlocked(CarTypeEnum.Train)));
        Assert.Equal(100L, (long)wallet.coinValueFast);
        Game.Level.Chunks.ChunkTypeController.LastUnlockedCarValue = -1;
        ChunkPicker.ForceShowPickerAnimation = false;
    }
}
