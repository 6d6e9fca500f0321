using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;
using SdkCore = Sdk.Core.Core;

namespace Game.Tests.meta;

/// <summary>The play loop of the default title in the real main scene on the headless host: result page, wallet, upgrades, garage, tutorials and start logo.</summary>
public sealed class MainLoopTests : IDisposable
{
    private static readonly Vector2 Finger = new(270f, 300f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-loop-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly HeadlessHost _host;

    public MainLoopTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        GameManager.appStart = true;
        GameManager.inGameplay = GameManager.win = false;
    }

    public void Dispose()
    {
        GameManager.win = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Loads "Main" (with the SDK when asked) and runs until its play menu shows with the level and the vehicle loaded.</summary>
    private GameManager Launch(bool withSdk = false)
    {
        if (withSdk)
        {
            PrivacyPopupStandin.Outcome = StandinOutcome.Never;
            SdkCore.InstallStartupHook();
        }
        Assert.NotNull(_host.LoadScene("Main"));
        return Playable();
    }

    private GameManager Playable()
    {
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true, IsDestroyed: false } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the main scene starts with its level and vehicle");
        Assert.True(_host.RunUntil(() => BoardManager.Instance!.GetBoard(B.playMenu) is { isShown: true, IsAnimating: false }, 3f));
        return GameManager.Instance!;
    }

    private static Vector2 Centre(string path)
    {
        var corners = ((RectTransform)SceneObject.Find(path)!.Transform).GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f;
    }

    private static ResultScreenManager Page => ResultScreenManager.Instance!;
    private static CoinsManager Wallet => CoinsManager.Instance!;

    /// <summary>A won attempt with a run's stunt reward, ended on the result page.</summary>
    private static void WinAttempt(GameManager gm, int stunts = 120)
    {
        gm.StartGameplay();
        Assert.True(GameManager.inGameplay);
        Page.AddTotalReward(stunts);
        Page.totalDistance = 300;
        GameManager.win = true;
        gm.EndGameplay();
    }

    private void TapWhenShown(GuiRectAnim panel)
    {
        Assert.True(_host.RunUntil(() => panel.show && !panel.IsAnimating, 6f), panel.Name + " slides in");
        _host.Tap(Centre("Canvas/ResultPage/" + panel.Name));
        _host.RunFrames(2);
    }

    [Fact]
    public void AWonAttemptRevealsItsRewardAndCollectPaysItOnceIntoAWalletThatOutlivesTheScene()
    {
        var gm = Launch(withSdk: true);
        WinAttempt(gm);
        var page = Page;
        Assert.True(page.finishedLevel);
        Assert.True(SceneObject.Find("Canvas/ResultPage/Card/HeaderWin")!.ActiveSelf);
        Assert.Equal("MISSION COMPLETED", page.titleTxt!.Value);
        long sum = page.RewardSum;
        Assert.True(sum >= 240, $"the sum is {sum}");
        Assert.Equal("COLLECT " + sum.ToString("N0", CultureInfo.CurrentCulture), page.getButtonTxts[0]!.Value);
        Assert.True(_host.RunUntil(() => page.rewardTxt!.Value == "120", 3f), "the reward counts up to the run's");
        var bar = page.multiplierIndicator!;
        float before = bar.PositionNormalized;
        _host.RunFrames(10);
        Assert.NotEqual(before, bar.PositionNormalized);

        TapWhenShown(page.getButtonAnim!);
        page.ButtonGet();
        Assert.Equal((uint)sum, Wallet.coinValueFast);
        Assert.Equal(sum.ToString(CultureInfo.InvariantCulture), StoredSettings.GetString("coinsValueString"));
        Assert.Equal(1, LevelSelectController.Instance!.CurrentSelectedLevelIndex);
        _host.RunFrame();
        Assert.True(gm.IsDestroyed);
        Playable();
        Assert.Equal((uint)sum, Wallet.coinValueFast);
        Assert.Equal(sum.ToString("N0", CultureInfo.CurrentCulture), SceneObject.Find("Canvas/CoinCounter/Body/Value")!.GetComponent<Text>()!.Value);

        StoredSettings.Close(); // a new launch of the title reads the same balance
        Assert.Equal(sum.ToString(CultureInfo.InvariantCulture), StoredSettings.GetString("coinsValueString"));
    }

    [Fact]
    public void WithAutoSkipOffTheCountsRunUpAndAFreshTouchCompletesThem()
    {
        RemoteConfigStandin.Values["_GAME_END_DISABLE_AUTOSKIP"] = "true";
        RemoteConfigStandin.Values["_GAME_VERSION_ON_STORE"] = "999.0";
        var gm = Launch(withSdk: true);
        Assert.True(_host.RunUntil(() => Game.Ads.QVPluginsBinding.IsReady, 10f));
        gm.StartGameplay();
        _host.Press(Finger); // held from the run into the page: it must be released before a touch can skip
        var page = Page;
        page.totalDistance = 1000;
        gm.EndGameplay();
        var shown = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            _host.RunFrame();
            shown.Add(page.distanceTxt!.Value);
        }
        // 0.02 s steps: 4 units a frame would take 4 s, so the step is the nearest of 4.17 / 0.75 x 4.4 = 24
        Assert.Contains("24 m", shown);
        Assert.Contains("48 m", shown);
        Assert.NotEqual("1,000 m", page.distanceTxt!.Value); // the touch held since the run skips nothing
        _host.Release(Finger);
        _host.RunFrame();
        _host.Press(Finger);
        _host.RunFrames(3);
        Assert.Equal("1,000 m", page.distanceTxt!.Value);
    }

    [Fact]
    public void PressingCollectVideoAndContinueInAnyOrderAndTwicePaysOnce()
    {
        var gm = Launch();
        WinAttempt(gm, stunts: 50);
        var page = Page;
        long sum = page.RewardSum;
        TapWhenShown(page.getButtonAnim!);
        page.ButtonVideoAd();
        page.ButtonGet();
        page.ButtonContinue();
        page.ButtonGet();
        page.AddVideoReward();
        Assert.Equal((uint)sum, Wallet.coinValueFast);
    }

    [Fact]
    public void TheUpgradeButtonsShowLevelPriceAndGreyAndACompletedRowPaysItsTier()
    {
        StoredSettings.SetString("coinsValueString", "30");
        var gm = Launch();
        var engine = SceneObject.Find("Canvas/PlayMenu/UpgradeBoard/EngineButton")!.GetComponent<UpgradeButton>()!;
        Assert.Equal(("1", "50"), (engine.levelValueTxt!.Value, engine.coinValueTxt!.Value));
        Assert.False(engine.button!.Interactable, "30 coins do not pay 50");
        Wallet.AddCoins(10_000, true, false);
        Assert.True(engine.button.Interactable);
        var upgrades = CarParameterManager.Instance!;
        for (int i = 0; i < 5; i++)
        {
            _host.Tap(Centre("Canvas/PlayMenu/UpgradeBoard/EngineButton"));
            _host.RunFrames(2);
            Assert.True(_host.RunUntil(() => !engine.IsUpgradeAnimationCor, 3f));
        }
        Assert.Equal(5, upgrades.engineUpgradeIndex);
        uint spent = (uint)Enumerable.Range(0, 5).Sum(upgrades.GetPrice);
        Assert.Equal(10_030u - spent + UpgradeButton.TierBonus, Wallet.coinValueFast);
        Assert.Equal(Wallet.coinValueFast.ToString(CultureInfo.InvariantCulture), StoredSettings.GetString("coinsValueString"));
        Assert.Equal("6", engine.levelValueTxt.Value);
    }

    [Fact]
    public void ABuyableUpgradeButtonPulsesAndSpinsItsTierMedalAndShowsThePressedCoinWhileHeldAndAGreyOneRests()
    {
        StoredSettings.SetString("coinsValueString", "30");
        Launch();
        const string Path = "Canvas/PlayMenu/UpgradeBoard/EngineButton";
        var anim = SceneObject.Find(Path)!.GetComponent<UpgradeButtonAnim>();
        Assert.NotNull(anim);
        var medal = anim!.rotateConstant!;
        Assert.Same(SceneObject.Find(Path)!.Transform.Find("Tiers"), medal.Transform);
        var turned = medal.Transform.LocalRotation;
        _host.RunFrames(30);
        Assert.False(medal.Enabled || anim.shaftScale!.Enabled || anim.shaftRotate!.Enabled, "a grey button rests");
        Assert.Equal(turned, medal.Transform.LocalRotation);

        Wallet.AddCoins(10_000, true, false);
        _host.RunFrames(30);
        Assert.True(medal.Enabled && anim.shaftScale!.Enabled && anim.shaftRotate!.Enabled, "a buyable button moves");
        Assert.NotEqual(turned, medal.Transform.LocalRotation);

        _host.Press(Centre(Path));
        _host.RunFrames(2);
        Assert.True(anim.iconOn!.ActiveSelf && !anim.iconDefault!.Enabled, "the pressed coin shows while held");
        _host.Release(Centre(Path));
        _host.RunFrames(2);
        Assert.True(!anim.iconOn.ActiveSelf && anim.iconDefault.Enabled);
        Assert.Equal(1, CarParameterManager.Instance!.engineUpgradeIndex);
    }

    [Fact]
    public void TheGarageListsTheRosterInOrderAndTheVehiclePickedThereIsTheOneTheNextAttemptDrives()
    {
        var gm = Launch(withSdk: true);
        var roster = NewCarCounterManager.Instance!;
        roster.UnlockFirstWaitingCar(false);
        _host.Tap(Centre("Canvas/PlayMenu/GarageButton"));
        Assert.True(_host.RunUntil(() => BoardManager.Instance!.GetBoard(B.carSelect) is { isShown: true, IsAnimating: false }, 3f));
        var panel = CarSelectPanel.Instance!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, panel.carButtons.Select(b => b.Index));
        Assert.Equal(new[] { "ROCKET", "BUGGY", "CRUISER", "PICKUP", "MONSTER", "CRUSHER" }, panel.carButtons.Select(b => b.title!.Value));
        var buggy = panel.carButtons[1];
        Assert.True(buggy.unlockedContent!.ActiveSelf);
        buggy.ButtonClicked();
        Assert.Equal(1, roster.SelectedCarID);
        _host.Tap(Centre("Canvas/CarSelect/Panel/Back"));
        Assert.True(_host.RunUntil(() => BoardManager.Instance!.CurrentBoardIs(B.playMenu), 3f));
        Assert.True(_host.RunUntil(() => roster.IsCarLoaded, 20f));
        gm.StartGameplay();
        Assert.True(GameManager.inGameplay);
        Assert.Equal("Buggy(Clone)", roster.CarScript!.SceneObject.Name);
    }

    [Fact]
    public void TheGaragesPicturesAreDrawnWhenItFirstShowsAndReusedByTheNextMainScenesGarage()
    {
        var gm = Launch();
        var pictures = SceneObject.FindAllOfType<VehiclePicture>(includeInactive: true);
        Assert.Equal(6, pictures.Count);
        _host.RunFrames(10);
        Assert.All(pictures, p => Assert.Null(p.texture));
        BoardManager.Instance!.ShowBoard(B.carSelect);
        Assert.True(_host.RunUntil(() => pictures.All(p => p.texture is not null), 20f), "every vehicle is drawn");
        Assert.All(pictures, p => Assert.Same(p.texture, p.target!.Texture));
        var drawn = pictures.Select(p => p.texture).ToArray();
        Assert.Equal(6, drawn.Distinct().Count());

        gm.RestartLevel();
        _host.RunFrame();
        Playable();
        var again = SceneObject.FindAllOfType<VehiclePicture>(includeInactive: true);
        Assert.DoesNotContain(again, pictures.Contains);
        BoardManager.Instance!.ShowBoard(B.carSelect);
        _host.RunFrame();
        Assert.Equal(drawn, again.Select(p => p.target!.Texture));
    }

    [Fact]
    public void TheHandShowsOnTheFirstTwoAttemptsAndTheUpgradeTutorialHoldsTheThirdUntilBothUpgradesAreBought()
    {
        var gm = Launch();
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var hand = SceneObject.Find("Canvas/Tutorial")!.Transform.Find("Hand")!.SceneObject;
            gm.StartGameplay();
            _host.RunFrames(2);
            Assert.True(hand.ActiveInHierarchy, $"the hand shows on attempt {attempt}");
            Assert.Equal(0f, Time.TimeScale);
            _host.Press(Finger);
            _host.RunFrames(2);
            Assert.Equal(1f, Time.TimeScale);
            _host.Release(Finger);
            gm.RestartLevel();
            _host.RunFrame();
            gm = Playable();
        }
        Assert.True(GameTutorial.IsThirdTutorialEnabled);
        gm.StartGameplay();
        Assert.False(GameManager.inGameplay);
        _host.Tap(Centre("Canvas/PlayMenu/UpgradeBoard/EngineButton"));
        _host.RunFrames(2);
        _host.Tap(Centre("Canvas/PlayMenu/UpgradeBoard/TiresButton"));
        _host.RunFrames(2);
        Assert.True(GameManager.inGameplay, "the third attempt starts by itself once both are bought");
    }

    [Fact]
    public void TheStartLogoShowsOnTheFirstLaunchOnlyAndCachesTheClampedRemoteDurations()
    {
        RemoteConfigStandin.Values["_GAME_START_LOGO_DURATION"] = "10";
        RemoteConfigStandin.Values["_GAME_START_LOGO_HIDE_DURATION"] = "-1";
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        SdkCore.InstallStartupHook();
        Assert.NotNull(_host.LoadScene("Main"));
        _host.RunFrame();
        Assert.True(StartLogoController.IsShowed);
        Assert.False(GameManager.Instance!.IsInited, "the start waits for the logo");
        var gm = Playable();
        Assert.False(StartLogoController.IsShowed);
        Assert.True(_host.RunUntil(() => Game.Ads.QVPluginsBinding.IsReady, 10f));
        Assert.Equal((0, 5f, 0f), (StoredSettings.GetInt(StartLogoController.ENABLED_KEY), StoredSettings.GetFloat(StartLogoController.DISPLAY_DURATION_KEY),
            StoredSettings.GetFloat(StartLogoController.HIDE_DURATION_KEY)));
        gm.RestartLevel();
        _host.RunFrame();
        Assert.False(StartLogoController.IsShowed, "once per process");
        Playable();
    }
}
