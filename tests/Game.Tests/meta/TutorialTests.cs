/*
 * Checks the early tutorials by their effects on the wallet, the start of a run, time and sound.
 * Launch writes the stored progress first, then builds the scene and runs two frames, so the
 * components wake to the chosen attempt, coins and upgrade levels. Tests then act through the
 * managers' static instances and read the tutorial's static flags. A purchase has two parts, the
 * payment and the level change, which Buy performs together for the ordinary upgrade manager.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Storage;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Tests.meta;

/// <summary>The tutorials of the first three attempts: the hand of the first runs and the upgrade tutorial before the third.</summary>
public sealed class TutorialTests : MetaFixture
{
    /// <summary>
    /// Launch fills both fields; tests read them to see whether the hand is shown and the menu
    /// blocked.
    /// </summary>
    private GuiRectAnim _hand = null!;
    private SceneObject _blocker = null!;

    /// <summary>"Main" with the game manager, boards, the upgrade manager (every price 100), a wallet and the tutorial, after that many ended attempts.</summary>
    private GameTutorial Launch(int endedAttempts, int coins = 0, int engine = 0, int boost = 0, bool sideView = false)
    {
        // Both counters get the same number, so no attempt is counted as begun but not ended.
        StoredSettings.SetInt("attemptsCounter", endedAttempts);
        StoredSettings.SetInt("attemptsEndCounter", endedAttempts);
        StoredSettings.SetString("coinsValueString", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StoredSettings.SetInt("engineUpgradeIndex", engine);
        // The boost level is kept under the tires key, which matches Buy raising it through
        // ChangeTiresVal.
        StoredSettings.SetInt("tiresUpgradeIndex", boost);
        GameTutorial? tutorial = null;
        UiFixture.Build(() =>
        {
            new SceneObject("DevLog").AddComponent<PlayerOnScreenLog>();
            new SceneObject("GameManager").AddComponent<GameManager>();
            var canvas = UiFixture.Canvas();
            // Only one of the two upgrade managers exists in a scene. The flat curve prices all
            // levels from 0 to 200 at 100, which keeps the sums in the tests simple: one upgrade
            // is 100, both are 200.
            if (sideView) new SceneObject("Upgrades").AddComponent<Car2DParameters>().priceCurve = AnimationCurve.Constant(0f, 200f, 100f);
            else new SceneObject("Upgrades").AddComponent<CarParameterManager>().priceCurve = AnimationCurve.Constant(0f, 200f, 100f);
            new SceneObject("Wallet").AddComponent<CoinsManager>();
            _hand = UiFixture.Panel("Hand", canvas);
            _blocker = new SceneObject("Blocker");
            tutorial = UiFixture.Rect("Tutorial", canvas, new Vector2(100f, 100f)).SceneObject.AddComponent<GameTutorial>();
            tutorial.handTutorialAnims.Add(_hand);
            tutorial.thirdTutorialBlockInputs.Add(_blocker);
        });
        Host.RunFrames(2);
        return tutorial!;
    }

    /// <summary>
    /// Reads the balance held in memory, which may be ahead of the stored one; a test that cares
    /// about saving reads the stored text too.
    /// </summary>
    private static uint Coins => CoinsManager.Instance!.coinValueFast;

    /// <summary>
    /// Pays the flat price of 100 and then raises the level. It needs CarParameterManager, so a
    /// side-view scene has to do both steps itself.
    /// </summary>
    private static void Buy(bool engine)
    {
        CoinsManager.Instance!.SpendCoins(100);
        if (engine) CarParameterManager.Instance!.ChangeEngineVal(1);
        else CarParameterManager.Instance!.ChangeTiresVal(1);
    }

    [Fact]
    public void WithNoCoinsTheUpgradeTutorialGrantsBothPricesBlocksTheMenuAndStartsTheRunWhenBothAreBought()
    {
        Launch(endedAttempts: 2);
        Assert.True(GameTutorial.IsThirdTutorialEnabled && GameTutorial.IsAnyTutorialEnabled);
        Assert.True(_blocker.ActiveSelf);
        Assert.Equal(200u, Coins);
        // The grant is already in the store, so it would survive the app closing before anything
        // is bought.
        Assert.Equal("200", StoredSettings.GetString("coinsValueString"));
        // Asking for a run while the upgrades are outstanding must have no effect; the same
        // request succeeds when nothing blocks the start.
        GameManager.Instance!.StartGameplay();
        Assert.False(GameManager.inGameplay);
        Buy(engine: true);
        Buy(engine: false);
        Assert.False(GameTutorial.IsThirdTutorialEnabled);
        Assert.False(_blocker.ActiveSelf);
        Assert.True(GameManager.inGameplay, "the run starts by itself");
        Assert.True(GameTutorial.IsHandTutorialEnabled);
    }

    [Fact]
    public void InASideViewTitleTheUpgradeTutorialAsksForTheEngineAloneAndThenStartsTheRun()
    {
        Launch(endedAttempts: 2, sideView: true);
        Assert.True(GameTutorial.IsThirdTutorialEnabled);
        // One upgrade is asked for here, so the grant is a single price of 100 and not 200.
        Assert.Equal(100u, Coins);
        GameManager.Instance!.StartGameplay();
        Assert.False(GameManager.inGameplay);
        CoinsManager.Instance!.SpendCoins(100);
        Car2DParameters.Instance!.ChangeEngineUpgradeButtonVal();
        Assert.False(GameTutorial.IsThirdTutorialEnabled);
        Assert.True(GameManager.inGameplay, "the run starts by itself");
    }

    /// <summary>
    /// Coins for one upgrade only are topped up for the other once the first is bought; coins for neither get both
    /// prices at once. The development log tells a check from outside each top-up as it is given.
    /// </summary>
    [Theory]
    [InlineData(150, 150u, "[dev] coins top-up 50")]
    [InlineData(0, 200u, "[dev] coins top-up 200")]
    public void ACoinShortWalletIsToppedUpForTheUpgradesTheTutorialAsksFor(int coins, uint shown, string told)
    {
        var lines = new List<string>();
        // Keeps only the coin messages, so unrelated log lines cannot disturb the exact comparison
        // at the end.
        void Listen(LogLevel level, string m) { if (m.StartsWith("[dev] coins ", StringComparison.Ordinal)) lines.Add(m); }
        EngineLog.Message += Listen;
        // The log event is static and outlives the test, so the handler is removed even when a
        // check fails.
        try
        {
            Launch(endedAttempts: 2, coins: coins);
            Assert.Equal(shown, Coins);
            Buy(engine: true);
            // Both rows meet at 100 here. With 150 coins, the purchase leaves 50 and a top-up of
            // 50 follows; with none, the 200 granted at the start leaves 100 and nothing more is
            // added. The single expected log line confirms that one top-up was made.
            Assert.Equal(100u, Coins);
            Buy(engine: false);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.True(GameManager.inGameplay);
        Assert.Equal(new[] { told }, lines);
    }

    [Fact]
    public void AnUpgradeBoughtBeforeTheThirdAttemptCountsAsDone()
    {
        // The engine is already at level 1, so only the boost is outstanding and the 100 coins
        // cover it.
        Launch(endedAttempts: 2, coins: 100, engine: 1);
        Assert.True(GameTutorial.IsThirdTutorialEnabled);
        Buy(engine: false);
        Assert.True(GameManager.inGameplay);
    }

    [Fact]
    public void WithBothUpgradesBoughtBeforeTheThirdAttemptNothingBlocksTheStart()
    {
        Launch(endedAttempts: 2, engine: 1, boost: 1);
        Assert.False(GameTutorial.IsThirdTutorialEnabled || GameTutorial.IsAnyTutorialEnabled);
        // The wallet stays empty, which shows that no coins are granted when no upgrade is
        // outstanding.
        Assert.Equal(0u, Coins);
        GameManager.Instance!.StartGameplay();
        Assert.True(GameManager.inGameplay);
    }

    [Fact]
    public void OnTheFirstRunLiftingTheFingerFreezesTimeAndSilencesUntilTheScreenIsHeldAgain()
    {
        Launch(endedAttempts: 0);
        Assert.True(GameTutorial.IsHandTutorialEnabled && GameTutorial.IsAnyTutorialEnabled);
        GameManager.Instance!.StartGameplay();
        Host.RunFrame();
        // No finger is on the screen when the run begins, so the first frame already freezes time
        // and shows the hand.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(_hand.show);
        // The sound fades out while the time scale is 0, so the fade cannot depend on scaled time.
        Host.RunSeconds(1f);
        Assert.True(AudioListener.Volume < 0.05f);
        Host.Press(new Vector2(270f, 300f));
        // One frame is enough for time to run again, whereas the volume gets a second to climb
        // back.
        Host.RunFrame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_hand.show);
        Host.RunSeconds(1f);
        Assert.True(AudioListener.Volume > 0.95f);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, 0)]
    [InlineData(VarionTypeEnum.Salvoran, 1)]
    [InlineData(VarionTypeEnum.Tervanti, 0)]
    [InlineData(VarionTypeEnum.Tervanti, 1)]
    [InlineData(VarionTypeEnum.Yestova, 0)]
    public void TheHoldHandRunsOnlyWhereADriveIsHeld(VarionTypeEnum title, int endedAttempts)
    {
        VarionTypeConfig.varionType = title;
        // Of the titles listed, only this one expects the hand; the others must start with time
        // running and no hand.
        bool drive = title == VarionTypeEnum.Salvoran;
        Launch(endedAttempts);
        GameManager.Instance!.StartGameplay();
        Host.RunFrames(2);
        Assert.Equal(drive, GameTutorial.IsHandTutorialEnabled);
        Assert.Equal(drive ? 0f : 1f, Time.TimeScale);
        Assert.Equal(drive, _hand.show);
        // The extra second would catch a freeze that sets in late rather than in the first frames.
        Host.RunSeconds(1f);
        Assert.Equal(drive ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void LeavingTheSceneWithTheHandShownGivesBackTimeAndSound()
    {
        Launch(endedAttempts: 1);
        Assert.True(GameTutorial.IsSecondTutorialEnabled);
        GameManager.Instance!.StartGameplay();
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, Time.TimeScale);
        // Building another scene replaces the running one while time is frozen. Time scale and
        // volume are global, so the tutorial has to restore them as it goes; no frame runs before
        // the checks, which leaves no time for a fade.
        UiFixture.Build(() => new SceneObject("Elsewhere"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(GameTutorial.IsHandTutorialEnabled || GameTutorial.IsAnyTutorialEnabled);
    }
}
