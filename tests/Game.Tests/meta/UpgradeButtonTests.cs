/*
 * Exercises the upgrade button on a small board with its chunks, icons, faces and a wallet. Button
 * builds the scene and fills the references, Sparkle adds the particle where a test needs it, and
 * Lit turns a row of children into text for comparison. A level set with the second argument true
 * may start a tier-up show, during which the button holds off requests; with false it is only
 * displayed.
 */
using System.Numerics;
using Game.Meta;
using Game.Tests.flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using S = Game.Meta.UpgradeButton.State;

namespace Game.Tests.meta;

/// <summary>The upgrade button widget: level display, faces, grey state and the tier-up show with its coin bonus.</summary>
public sealed class UpgradeButtonTests : MetaFixture
{
    /// <summary>
    /// The parent of the button, kept so that a test can hide the button indirectly, as a closing
    /// board would.
    /// </summary>
    private SceneObject _board = null!;

    /// <summary>A button with five chunks and five tier icons and its three faces, beside a wallet.</summary>
    private UpgradeButton Button(int coins = 0)
    {
        // The balance is written before the scene is built, so the wallet finds it when it loads.
        StoredSettings.SetString("coinsValueString", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UpgradeButton? button = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            _board = UiFixture.Rect("Board", canvas, new Vector2(600f, 300f)).SceneObject;
            var rt = UiFixture.Rect("Engine", _board.Transform, new Vector2(200f, 200f));
            rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Button>();
            button = rt.SceneObject.AddComponent<UpgradeButton>();
            var chunks = UiFixture.Rect("Chunks", rt, new Vector2(200f, 20f));
            var icons = UiFixture.Rect("Icons", rt, new Vector2(200f, 40f));
            for (int i = 0; i < 5; i++)
            {
                UiFixture.Rect("Chunk" + i, chunks, new Vector2(30f, 14f));
                UiFixture.Rect("Icon" + i, icons, new Vector2(40f, 40f));
            }
            button.chunksParent = chunks;
            button.iconsParent = icons;
            button.forCoins = UiFixture.Rect("ForCoins", rt, new Vector2(200f, 60f)).SceneObject;
            button.forVideoAd = UiFixture.Rect("ForVideo", rt, new Vector2(200f, 60f)).SceneObject;
            button.maxLevelContent = UiFixture.Rect("Max", rt, new Vector2(200f, 60f)).SceneObject;
            button.levelValueTxt = UiFixture.Rect("Level", rt, new Vector2(100f, 60f)).SceneObject.AddComponent<Text>();
            button.coinValueTxt = UiFixture.Rect("Price", rt, new Vector2(100f, 60f)).SceneObject.AddComponent<Text>();
            new SceneObject("Wallet").AddComponent<CoinsManager>();
        });
        return button!;
    }

    /// <summary>
    /// Gives the button its particle and checks that it starts hidden, so an active sparkle later
    /// on can only come from the button.
    /// </summary>
    private static Game.Presentation.ButtonLevelUpParticle Sparkle(UpgradeButton b)
    {
        var sparkle = new SceneObject("Sparkle", rectTransform: true, b.Transform).AddComponent<Game.Presentation.ButtonLevelUpParticle>();
        b.buttonLevelUpParticle = sparkle;
        Assert.False(sparkle.SceneObject.ActiveSelf);
        return sparkle;
    }

    /// <summary>
    /// Writes one digit per child in sibling order, 1 for active: "11100" means that the first
    /// three are on.
    /// </summary>
    private static string Lit(Transform parent) =>
        string.Concat(Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.ActiveSelf ? '1' : '0'));

    /// <summary>
    /// The level counts from zero and a row has five chunks. Level 7 is the third step of the
    /// second row (7 = 5 + 2), so three chunks and the second icon are lit and the text reads 8.
    /// Level 26 is the second step of the sixth row; with five icons the tier display comes round
    /// to the first again.
    /// </summary>
    [Theory]
    [InlineData(0, "10000", "10000", "1")]
    [InlineData(4, "11111", "10000", "5")]
    [InlineData(7, "11100", "01000", "8")]
    [InlineData(26, "11000", "10000", "27")]
    public void TheLevelLightsItsChunksOfTheRowAndShowsItsTierIcon(int level, string chunks, string icons, string text)
    {
        var b = Button();
        b.SetLevel(level, false);
        Assert.Equal(chunks, Lit(b.chunksParent!));
        Assert.Equal(icons, Lit(b.iconsParent!));
        Assert.Equal(text, b.levelValueTxt!.Value);
    }

    [Fact]
    public void AtTheMaximumOnlyTheMaximumFaceShowsWhateverIsAskedAndTheButtonIsGrey()
    {
        var b = Button();
        b.SetLevel(Game.Vehicles.CarParameterManager.MaxEngineUpgradesLevels, false);
        // Both requests come after the maximum is reached and ask for the opposite of what is
        // shown; neither the video face nor a pressable button may result.
        b.SetState(S.forVideo);
        b.SetGray(false, false);
        Assert.Equal((false, false, true), (b.forCoins!.ActiveSelf, b.forVideoAd!.ActiveSelf, b.maxLevelContent!.ActiveSelf));
        Assert.False(b.button!.Interactable);
    }

    [Fact]
    public void CompletingARowPaysTheTierBonusSavedAtOnceAndKeepsTheButtonGreyUntilTheShowEnds()
    {
        var b = Button(coins: 40);
        b.SetState(S.forCoins);
        b.SetPrice(100);
        // Sets the last step of the first row without a show, so the next level is the one that
        // completes the row.
        b.SetLevel(4, false);
        var sparkle = Sparkle(b);
        b.SetLevel(5, true);
        Assert.True(b.IsUpgradeAnimationCor);
        // The 40 coins plus a bonus of 500 give 540, in memory and in the store, before any frame
        // of the show has run.
        Assert.Equal(540u, CoinsManager.Instance!.coinValueFast);
        Assert.Equal("540", StoredSettings.GetString("coinsValueString"));
        // Asks for a pressable button in the middle of the show; it stays grey for now and becomes
        // pressable only once the show is over.
        b.SetGray(false, false);
        Assert.False(b.button!.Interactable);
        // Partway through the show the icon has already moved to the second tier, while the show
        // itself is still running.
        Host.RunSeconds(0.35f);
        Assert.Equal("01000", Lit(b.iconsParent!));
        Assert.True(sparkle.SceneObject.ActiveSelf, "the tier-up show sparkles over the button");
        Assert.True(Host.RunUntil(() => !b.IsUpgradeAnimationCor, 3f));
        // Level 5 is the first step of the new row, so a single chunk remains lit.
        Assert.Equal("10000", Lit(b.chunksParent!));
        Assert.True(b.button.Interactable, "the wallet pays the price after the bonus");
    }

    [Fact]
    public void AShowCutShortByItsBoardHidingLeavesTheButtonTakingRequests()
    {
        var b = Button();
        b.SetLevel(10, true);
        Assert.True(b.IsUpgradeAnimationCor);
        // Hiding the parent breaks off the show before it can finish by itself. Were the busy
        // state to survive that, the request below would be held back as it is during a running
        // show.
        _board.SetActive(false);
        _board.SetActive(true);
        b.SetGray(false, false);
        Assert.True(b.button!.Interactable);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    public void AButtonWithoutChunksSparklesAtALevelUpOnlyWhenAskedToAlways(bool always, int level, bool sparkles)
    {
        var b = Button();
        // Without chunks there is no row to complete, so the busy flag stays off even in the case
        // that sparkles. The row with level 0 shows that the starting level is no level-up.
        b.chunksParent = null;
        b.useLvlUpParticlesAlways = always;
        var sparkle = Sparkle(b);
        b.SetLevel(level, true);
        Assert.Equal(sparkles, sparkle.SceneObject.ActiveSelf);
        Assert.False(b.IsUpgradeAnimationCor);
    }

    [Fact]
    public void AGreyButtonRestsAndAPressableOneWobblesAndSpins()
    {
        var b = Button();
        var wobble = b.SceneObject.AddComponent<Game.Presentation.RotateButton>();
        // The curve rises from 0 to 30 over 1.5 s and so stands at 10 after the half second run
        // below, well clear of zero.
        wobble.angleZ = Platform.Animation.AnimationCurve.Linear(0f, 0f, 1.5f, 30f);
        b.rotateButton = wobble;
        var anim = b.SceneObject.AddComponent<UpgradeButtonAnim>();
        var shaft = new SceneObject("Shaft", rectTransform: true, b.Transform);
        anim.shaftRotate = shaft.AddComponent<Game.Presentation.RotateButton>();
        anim.shaftRotate.angleZ = wobble.angleZ;
        anim.rotateConstant = shaft.AddComponent<Game.Level.Scenery.RotateConstant>();

        b.SetGray(false, false);
        Host.RunSeconds(0.5f);
        Assert.True(wobble.Enabled && anim.shaftRotate.Enabled && anim.rotateConstant.Enabled);
        // Compares to one decimal place, so rounding noise does not pass for a wobble.
        Assert.NotEqual(0f, b.Transform.LocalEulerAngles.Z, 1);

        b.SetGray(true, false);
        Host.RunFrames(2);
        Assert.False(wobble.Enabled || anim.shaftRotate.Enabled || anim.rotateConstant.Enabled);
        // Stopping the movement is not enough: a button greyed in mid-wobble must also return
        // exactly to its unrotated pose, and so must the shaft.
        Assert.Equal(System.Numerics.Quaternion.Identity, b.Transform.LocalRotation);
        Assert.Equal(System.Numerics.Quaternion.Identity, shaft.Transform.LocalRotation);
    }

    [Fact]
    public void ThePressRunsTheBuyActionAndTellsTheListeners()
    {
        var b = Button();
        b.buttonType = UpgradeButton.UpgradeButtonTypeEnum.BOOST;
        var told = new List<UpgradeButton.UpgradeButtonTypeEnum>();
        int bought = 0;
        // This event is static and reports the type of the pressed button, while OnButtonAction
        // below belongs to the one button.
        UpgradeButton.OnButtonActionEvent += told.Add;
        b.OnButtonAction += () => bought++;
        b.button!.OnClick.Invoke();
        // Single throws unless the listener was told exactly once, so a doubled notification fails
        // as well.
        Assert.Equal((1, UpgradeButton.UpgradeButtonTypeEnum.BOOST), (bought, told.Single()));
    }

    [Fact]
    public void APressOnACustomizeCoinFaceNeverShowsThePressedIcon()
    {
        // With 1000 coins against a price of 10, being unable to pay cannot be the reason for the
        // icon staying hidden; only the state differs between the two presses.
        var b = Button(coins: 1000);
        var anim = b.SceneObject.AddComponent<UpgradeButtonAnim>();
        anim.iconOn = new SceneObject("On");
        anim.upgradeButton = b;
        b.SetPrice(10);
        b.SetState(S.customizeForCoins);
        anim.PointerDown();
        Assert.False(anim.iconOn.ActiveSelf);
        b.SetState(S.forCoins);
        anim.PointerDown();
        Assert.True(anim.iconOn.ActiveSelf);
        anim.PointerUp();
        Assert.False(anim.iconOn.ActiveSelf);
    }
}
