/*
 * Tests the coin wallet against the stored settings, its on-screen counter and its change event.
 * Wallet builds the scene and returns the manager, so stored values have to be set before it is
 * called or be picked up later through RefreshCounter. Two figures matter throughout:
 * coinValueFast is the balance in memory and CoinValue the saved one, and they part when coins are
 * added without saving.
 */
using Game.Meta.Rewards;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Tests.flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>The coin wallet: its stored balance in both key formats and both modes, adds, spends, the affordability test and its counters.</summary>
public sealed class WalletTests : MetaFixture
{
    /// <summary>
    /// Both are set by Wallet: the counter sits inside the panel, and the panel's being shown
    /// matters to the pop animation.
    /// </summary>
    private Text _counter = null!;
    private GuiRectAnim _panel = null!;

    /// <summary>A wallet with one counter in a shown slide panel and a floating spend label.</summary>
    private CoinsManager Wallet(Action? alsoInTheScene = null)
    {
        CoinsManager? wallet = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            _panel = UiFixture.Panel("CoinsPanel", canvas);
            _counter = UiFixture.Rect("Coins", _panel.Transform, new Vector2(200f, 80f)).SceneObject.AddComponent<Text>();
            var spend = UiFixture.Rect("Spend", canvas, new Vector2(200f, 80f)).SceneObject;
            var label = spend.AddComponent<HitPointAnim>();
            label.txt = spend.AddComponent<Text>();
            wallet = new SceneObject("Wallet").AddComponent<CoinsManager>();
            wallet.coinsTxts = new Text?[] { _counter };
            wallet.coinsTxtsAnims = new GuiRectAnim?[] { _panel };
            wallet.spendCoinsAnim = label;
            // Extra objects join the same build, so they share one scene with the wallet.
            alsoInTheScene?.Invoke();
        });
        return wallet!;
    }

    [Theory]
    [InlineData(-1, 4294967295u, "4294967295")]
    [InlineData(int.MinValue, 2147483648u, "2147483648")]
    [InlineData(500, 500u, null)]
    public void ALegacyBalanceLoadsAsItsUnsignedBitPatternAndOnlyAnOverflowedOneIsRewrittenAtOnce(int legacy, uint expected, string? written)
    {
        // The old key holds a signed number whose bits are read as unsigned: -1 becomes 4294967295
        // and the smallest int becomes 2147483648. A plain 500 means the same either way, so no
        // text key is written for it.
        StoredSettings.SetInt("coinsValue", legacy);
        var wallet = Wallet();
        Assert.Equal(expected, wallet.coinValueFast);
        Assert.Equal(expected, wallet.CoinValue);
        Assert.Equal(written, StoredSettings.HasKey("coinsValueString") ? StoredSettings.GetString("coinsValueString") : null);
    }

    [Theory]
    [InlineData("123", 123u)]
    [InlineData("-5", 0u)]
    [InlineData("99999999999", 0u)]
    [InlineData("12a", 0u)]
    public void TheTextKeyWinsOverTheLegacyOneAndAnUnreadableTextIsZero(string stored, uint expected)
    {
        StoredSettings.SetString("coinsValueString", stored);
        // The 777 would show up if a bad text fell back to the old key. A negative number, one
        // above 4294967295 and one with a stray letter give 0 instead.
        StoredSettings.SetInt("coinsValue", 777);
        Assert.Equal(expected, Wallet().CoinValue);
    }

    [Fact]
    public void HardModeKeepsItsOwnBalanceAndARefreshLoadsTheOtherOne()
    {
        StoredSettings.SetString("coinsValueString", "40");
        StoredSettings.SetInt("coinsValueE", 7);
        var wallet = Wallet();
        var events = new List<(uint, uint)>();
        CoinsManager.CoinsChangedEvent += (o, n) => events.Add((o, n));
        // The mode changes after the wallet has loaded, so the balance in memory is stale until
        // the refresh. The change event then reports 0 as the old value and not the 40 of the
        // other mode.
        ExtremeModeController.IsExtreme = true;
        wallet.RefreshCounter();
        Assert.Equal((0u, 7u), events.Single());
        wallet.AddCoins(3, true, false);
        // The old-format 7 plus 3 is saved as text under the hard mode's own key, and the normal
        // balance stays at 40.
        Assert.Equal(("10", "40"), (StoredSettings.GetString("coinsValueStringE"), StoredSettings.GetString("coinsValueString")));
        Assert.Equal("10", _counter.Value);
    }

    [Fact]
    public void AddingSaturatesAndAnAddWithoutSaveReachesTheStoreOnlyBySaveOrWhenTheAppIsPaused()
    {
        StoredSettings.SetString("coinsValueString", "4294967290");
        var wallet = Wallet();
        // The sum would be 4294967300, five above the largest uint; wrapping round would leave the
        // player with 4 coins, so the wallet stops at the maximum.
        wallet.AddCoins(10u, true, false);
        Assert.Equal(uint.MaxValue, wallet.coinValueFast);
        Assert.Equal("4,294,967,295", _counter.Value);

        // Replaces the saturated balance through the store, so the second half starts from a plain
        // 100.
        StoredSettings.SetString("coinsValueString", "100");
        wallet.RefreshCounter();
        // The second argument decides about saving. With false, memory moves to 200 while the
        // saved value stays at 100 until the pause writes it.
        wallet.AddCoins(100, false, true);
        Assert.Equal(200u, wallet.coinValueFast);
        Assert.Equal(100u, wallet.CoinValue);
        Assert.Equal("100", StoredSettings.GetString("coinsValueString"));
        Host.Pause(true);
        Assert.Equal("200", StoredSettings.GetString("coinsValueString"));

        int raised = 0;
        CoinsManager.CoinsChangedEvent += (_, _) => raised++;
        // A negative amount is ignored: it neither lowers the balance nor raises the event.
        wallet.AddCoins(-1, true, true);
        Assert.Equal(0, raised);
        Assert.Equal(200u, wallet.coinValueFast);
    }

    [Fact]
    public void AnAddWithTheCounterShownPopsItFromOneAndAQuarterBackToOne()
    {
        var wallet = Wallet();
        // The pop belongs to a visible counter, so the panel is shown before the coins are added.
        _panel.Show();
        wallet.AddCoins(5, true, true);
        Assert.Equal(1.25f, _counter.Transform.LocalScale.X, 3);
        Host.RunSeconds(0.25f);
        Assert.Equal(1f, _counter.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SpendingMoreThanTheBalanceClampsAtZeroWithTheConsoleErrorAndShowsTheWholePrice()
    {
        // Declared before the spend, because overspending logs this error on purpose.
        Host.ExpectErrors("COINS VALUE ABOVE MIN! SET 0!");
        StoredSettings.SetString("coinsValueString", "200");
        var wallet = Wallet();
        var events = new List<(uint, uint)>();
        CoinsManager.CoinsChangedEvent += (o, n) => events.Add((o, n));
        wallet.SpendCoins(300);
        Assert.Equal(0u, wallet.coinValueFast);
        Assert.Equal("0", StoredSettings.GetString("coinsValueString"));
        Assert.Contains("COINS VALUE ABOVE MIN! SET 0!", Errors);
        // The label shows the full price of 300, although only 200 could be taken; the event
        // carries the real change from 200 to 0.
        Assert.Equal("-300", wallet.spendCoinsAnim!.txt!.Value);
        Assert.Equal((200u, 0u), events.Single());
        // Spending a negative amount must not add coins or raise a second event.
        wallet.SpendCoins(-4);
        Assert.Single(events);
    }

    [Theory]
    [InlineData(0, -5, true)]
    [InlineData(999, 1000, false)]
    [InlineData(1000, 1000, true)]
    public void HasCoinsComparesInSixtyFourBits(int balance, int price, bool expected)
    {
        // A price of -5 read as an unsigned 32-bit number would be 4294967291 and look
        // unaffordable to an empty wallet; a wider signed comparison keeps it below 0. A price
        // equal to the balance can be paid.
        StoredSettings.SetString("coinsValueString", balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, Wallet().HasCoins(price, false, false));
    }

    [Fact]
    public void AnUnaffordablePriceWithTheStoreAllowedOpensItOnceForTheProcess()
    {
        StoredSettings.SetInt("attemptsCounter", 3);
        var wallet = Wallet(() =>
        {
            new SceneObject("Store").AddComponent<CoinsStorePanel>();
            new SceneObject("Game").AddComponent<GameManager>();
        });
        Assert.True(wallet.AllowToOpenCoinsStore);
        var store = CoinsStorePanel.Instance!;
        Assert.False(store.isShowed);
        // The answer is still no, even though the call opens the store as a side effect.
        Assert.False(wallet.HasCoins(1000, true, true));
        Assert.True(store.isShowed, "the unaffordable price opened the store");
        Assert.False(wallet.AllowToOpenCoinsStore);
        // The permission also drops in a static field, which outlives this wallet and its scene;
        // that is what limits the opening to once per process.
        Assert.False(CoinsManager.allowToOpenCoinsStore);
    }
}
