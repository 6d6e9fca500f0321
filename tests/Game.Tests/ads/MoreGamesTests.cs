/*
 * Runs the more-games offer from its remote settings to the coins it pays. The constructor writes
 * the remote values and the configuration before any test starts the world, because the controller
 * builds its order from them during start-up. A visit to another title is imitated by pausing the
 * game, letting time pass and resuming, after which the controller calls the success or failure
 * callback. Coin balances taken beforehand show what was credited.
 */
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Device;
using Platform.Storage;

namespace Game.Tests.ads;

/// <summary>The more-games offer: the remote order, the once-only credit of a visited sibling title, and its video.</summary>
public sealed class MoreGamesTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public MoreGamesTests()
    {
        _world.Remote[DisplayAppController.CROSSPORMO_REMOTE_DISABLED] = "false";
        // Only two of the five entries survive: the second differs from the first in case alone,
        // NONE is dropped without an error, and Nowhere is reported as unknown.
        _world.Remote[DisplayAppController.CROSSPORMO_REMOTE_ORDER] = "RI_Rindavo;ri_rindavo;NONE;Nowhere;LO_Lorvane";
        var config = DisplayAppCrossPromoConfig.Instance!;
        config.crossPromoSettings.Add(new DisplayAppCrossPromoInfo { AppEnumType = DisplayAppEnumType.SA_Salvoran, AppID_GP = "com.varion.game" });
        DisplayAppCrossPromoConfig.Instance = config;
        // the coins store reads the same order and says so too
        _world.Host.ExpectErrors("[DRAVO] [MoreGamesController] Cross Promo order: 'Nowhere'", "[DRAVO] [CoinsStorePanel] Cross Promo order: 'Nowhere'");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Time runs while the game counts as paused, so the seconds are the length of the visit. The
    /// two frames after resuming let the controller notice the return and call back.
    /// </summary>
    private static void Visit(AdsWorld world, float seconds)
    {
        ApplicationPauseHelper.SetPauseState(true);
        world.Host.RunSeconds(seconds);
        ApplicationPauseHelper.SetPauseState(false);
        world.Host.RunFrames(2);
    }

    [Fact]
    public void The_remote_order_is_read_once_each_title_once_and_a_visited_title_is_credited_only_the_first_time()
    {
        (DisplayAppCrossPromoInfo? info, int reward)? inited = null;
        // Subscribed before the start so that the event cannot be missed.
        MoreGamesController.CrossPromoInitedEvent += (i, r) => inited = (i, r);
        _world.Start();
        var more = MoreGamesController.Instance!;
        Assert.True(_world.Host.RunUntil(() => inited is not null, 5f));
        // SA_Salvoran is in the configuration but not in the remote order, so it does not appear
        // here.
        Assert.Equal(new[] { DisplayAppEnumType.RI_Rindavo, DisplayAppEnumType.LO_Lorvane }, more.crossPromoOrder);
        Assert.Equal(DisplayAppEnumType.RI_Rindavo, inited!.Value.info!.AppEnumType);
        Assert.Equal(more.CrossPromoRewardValue, inited.Value.reward);
        UrlOpener.Opener = _ => true;

        var outcomes = new List<string>();
        uint before = CoinsManager.Instance!.coinValueFast;
        more.OpenCrossPromo(DisplayAppEnumType.RI_Rindavo, true, () => outcomes.Add("ok"), () => outcomes.Add("fail"));
        Visit(_world, 3.2f);
        Assert.Equal(before + (uint)more.CrossPromoRewardValue, CoinsManager.Instance!.coinValueFast);
        Assert.True(more.IsCrossPromoUnlocked(DisplayAppEnumType.RI_Rindavo));
        Assert.Equal(DisplayAppEnumType.LO_Lorvane, more.GetFirstLockedCrossPromoType());

        // This visit is as long as the first, so it fails only because the title has been credited
        // already.
        more.OpenCrossPromo(DisplayAppEnumType.RI_Rindavo, true, () => outcomes.Add("ok"), () => outcomes.Add("fail"));
        Visit(_world, 3.2f);
        // too short a visit fails too
        more.OpenCrossPromo(DisplayAppEnumType.LO_Lorvane, true, () => outcomes.Add("ok"), () => outcomes.Add("fail"));
        Visit(_world, 1f);
        Assert.Equal(new[] { "ok", "fail", "fail" }, outcomes);
        // The balance is still one reward above the start, so neither failed visit paid anything.
        Assert.Equal(before + (uint)more.CrossPromoRewardValue, CoinsManager.Instance!.coinValueFast);
        Assert.Equal(0, StoredSettings.GetInt("cscpunl_12", 0));
    }

    [Fact]
    public void A_failed_video_offers_it_again_and_a_watched_one_ends_the_offer_for_the_scene()
    {
        _world.Start();
        var more = MoreGamesController.Instance!;
        // The reward value is filled in some time after the start, and the offer is checked only
        // once it is positive.
        Assert.True(_world.Host.RunUntil(() => more.RewardVideoValue > 0, 2f));
        Assert.True(more.CanShowRewardVideo);
        more.RewardVideoCoinsFail();
        Assert.True(more.CanShowRewardVideo);
        uint before = CoinsManager.Instance!.coinValueFast;
        more.RewardVideoCoinsSucces();
        Assert.False(more.CanShowRewardVideo);
        // The sum also proves that the failed video before it paid nothing.
        Assert.Equal(before + (uint)more.RewardVideoValue, CoinsManager.Instance!.coinValueFast);
    }
}
