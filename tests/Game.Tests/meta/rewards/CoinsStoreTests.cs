/*
 * Checks the store's rounding, pricing and order parsing through static calls on CoinsStorePanel,
 * then drives the panel in the scene that AdsWorld starts. Scene tests call Start before they
 * touch Store, because Store reads the panel's current Instance. They follow one path: a board is
 * covered by the store, a rewarded video pays, and closing goes back to the covered board.
 */
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Tests.ads;
using Platform.Standins;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.meta.rewards;

/// <summary>The coins store: its rewards' rounding, the remote order of promoted titles, and its video and boards on the real main scene.</summary>
public sealed class CoinsStoreTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private static CoinsStorePanel Store => CoinsStorePanel.Instance!;

    /// <summary>
    /// The cut goes down, not to the nearest: 9999 gives 9900 and 99 gives 0. From 10000 the step
    /// is a thousand, so 12345 gives 12000 rather than 12300.
    /// </summary>
    [Theory]
    [InlineData(12345, 12000)]
    [InlineData(1234, 1200)]
    [InlineData(9999, 9900)]
    [InlineData(10000, 10000)]
    [InlineData(99, 0)]
    public void RewardsAreCutToHundredsOrAboveNineThousandNineHundredNinetyNineToThousands(int r, int cut) =>
        Assert.Equal(cut, CoinsStorePanel.RoundRewardValue(r));

    [Theory]
    [InlineData(250, 500)]       // 375 is below the minimum
    [InlineData(7000, 10000)]    // 10,500 cut to whole thousands
    [InlineData(1001, 1500)]     // 1,501.5 to the even 1,502, cut to 1,500
    public void TheStoresRewardIsOneAndAHalfTimesTheDearestUpgradeAtLeastTheMinimum(int price, int reward) =>
        Assert.Equal(reward, CoinsStorePanel.RewardFor(price, 500));

    [Fact]
    public void ARemoteOrderKeepsItsGoodNamesInOrderAndLogsEachBadPart()
    {
        _world.Host.ExpectErrors("[DRAVO] [CoinsStorePanel] Cross Promo order: ");
        var errors = new List<string>();
        // Message is a static event, so the listener is removed in the finally block; left
        // attached, it would go on collecting errors from later tests.
        void Listen(Platform.Core.LogLevel level, string m) { if (level == Platform.Core.LogLevel.Error) errors.Add(m); }
        Platform.Core.EngineLog.Message += Listen;
        try
        {
            // Names match without regard to case, and a repeat of a kept title is dropped. Of the
            // seven parts two are kept and three are logged, so two of the dropped ones pass
            // silently; the test does not pin which.
            var order = CoinsStorePanel.ParseCrossPromoOrder(new[] { "br_brisko", "", "nothing", "CL_Caldessa", "BR_Brisko", "NONE", "7" });
            Assert.Equal(new[] { DisplayAppEnumType.BR_Brisko, DisplayAppEnumType.CL_Caldessa }, order);
            Assert.Equal(3, errors.Count);
        }
        finally { Platform.Core.EngineLog.Message -= Listen; }
    }

    [Fact]
    public void TheVideoPaysItsCoinsOnceAndTheStoreClosesToTheBoardItCovered()
    {
        _world.Start();
        // the shop button's badge counts the open video offer, and goes once it is paid
        var badge = Platform.Core.SceneObject.Find("Canvas/PlayMenu/ShopButton/Badge");
        Assert.True(_world.Host.RunUntil(() => badge is { ActiveSelf: true }, 2f), "the shop button's badge shows");
        Assert.Equal("1", badge!.Transform.Find("Count")!.SceneObject.GetComponent<Platform.UI.Text>()!.Value);
        _world.Boards.ShowBoard(B.levelSelect);
        Store.ShowStore();
        // The repeated call must leave boardToBack at levelSelect, or closing would lose the board
        // the store covered.
        Store.ShowStore();
        Assert.True(_world.Host.RunUntil(() => _world.Boards.CurrentBoardIs(B.coinsStore), 2f), "the store's board shows");
        Assert.Equal(B.levelSelect, Store.boardToBack);
        Assert.Equal(500, Store.RewardVideoValue);
        Assert.True(Store.CanShowRewardVideo);
        uint before = CoinsManager.Instance!.coinValueFast;
        Store.TryAddRewardVideoCoins(null, null);
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        _world.WatchAdToTheEnd();
        // Reports success by hand after the video was watched to its end; the coins must still
        // have grown by a single 500.
        Store.RewardVideoCoinsSucces();
        Assert.Equal(before + 500, CoinsManager.Instance!.coinValueFast);
        Assert.False(Store.CanShowRewardVideo);
        Assert.False(badge.ActiveSelf);
        Store.CloseStore();
        Assert.True(_world.Boards.CurrentBoardIs(B.levelSelect));
        Assert.False(Store.isShowed);
    }

    [Fact]
    public void AStoreOpenedOverNoBoardClosesToThePlayMenu()
    {
        _world.Start();
        _world.Boards.ShowBoard(B.coinsStore);
        Store.ShowStore();
        // Overwrites what ShowStore recorded to force the case with no board to return to, where
        // HideStore has to fall back to the play menu.
        Store.boardToBack = B.none;
        Store.HideStore();
        Assert.True(_world.Boards.CurrentBoardIs(B.playMenu));
    }
}
