/*
 * Tests the wheel's wait table, prize values and drawable slots through direct calls, then plays
 * whole spins in the scene that AdsWorld starts. Time is the settable _now, so waits pass without
 * running frames. A spin goes through Show, ButtonGo, the turning wheel and ButtonClaimReward, and
 * its count and pending prize are stored as soon as it begins. That stored prize lets the next
 * start pay a spin that was never claimed, so several tests check storage as well as the balance.
 */
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Tests.ads;
using Game.Vehicles;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;

namespace Game.Tests.meta.rewards;

/// <summary>The fortune wheel of the real main scene: its waits, its prizes, free and video spins, and the prize of a spin never claimed.</summary>
public sealed class FortuneWheelTests : IDisposable
{
    private const int T = 1_800_000_000;
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private int _now = T;

    public FortuneWheelTests() => Clock.Set(() => DateTime.UnixEpoch.AddSeconds(_now));

    public void Dispose()
    {
        // Releases the static clock, which would otherwise keep reading this instance's _now in
        // later tests.
        Clock.Set(null);
        _world.Dispose();
    }

    private static FortuneWheelPopup Wheel => FortuneWheelPopup.Instance!;
    private static uint Coins => CoinsManager.Instance!.coinValueFast;
    /// <summary>
    /// Adds up the three upgrade levels so that a test can expect one more level without knowing
    /// which upgrade the prize raised. It is 0 while there is no manager.
    /// </summary>
    private static int Upgrades => CarParameterManager.Instance is { } u ? u.engineUpgradeIndex + u.tiresUpgradeIndex + u.offlineEarningUpgradeIndex : 0;

    [Theory]
    [InlineData(0, 30)] [InlineData(1, 180)] [InlineData(2, 21600)] [InlineData(3, 43200)] [InlineData(4, 86400)] [InlineData(9, 86400)]
    public void TheWaitGrowsWithTheSpinsEverMade(int spins, int wait)
    {
        // Written before Start, as if the spins came from earlier sessions. The wait stops growing
        // at the fifth entry, so 4 and 9 spins both wait 86400 seconds.
        StoredSettings.SetInt(FortuneWheelPopup.SpinCountKey, spins);
        _world.Start();
        Assert.Equal(wait, Wheel.TimeIntervalForShow);
    }

    /// <summary>
    /// The lookup is MysteryBox's own and is clamped: 5 spins in a table of two take entry 1, which
    /// is 20. With an empty table the same rule applies to the defaults, where index 2 holds 21600.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20 }, 0, 10)]
    [InlineData(new[] { 10, 20 }, 5, 20)]
    [InlineData(new int[0], 2, 21600)]
    public void AShortWaitTableTakesItsLastEntryAndAnEmptyOneTheDefault(int[] table, int spins, int wait) =>
        Assert.Equal(wait, MysteryBox.TableEntry(table, new[] { 30, 180, 21600, 43200, 86400 }, spins));

    /// <summary>
    /// For ids 0 and 2 neither the multiplier nor n matters: c = 3 and n = 700 still give 1. Halves
    /// in the coin prizes go to the even neighbour, up for 751.5 and down for 2000.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 700, 1)]
    [InlineData(2, 3f, 700, 1)]
    [InlineData(3, 1f, 500, 1000)]      // (c + 1) n
    [InlineData(3, 0.5f, 501, 752)]     // 751.5 to the even 752
    [InlineData(5, 1.5f, 4000, 6000)]   // c n
    [InlineData(5, 0.5f, 4001, 2000)]   // 2000.5 to the even 2000
    public void PrizesAreOneUpgradeLevelOrCoinsByTheCoinsMultiplier(int id, float c, int n, int value) =>
        Assert.Equal(value, FortuneWheelPopup.RewardValueFor(id, c, n));

    /// <summary>
    /// An id is drawn only if it is below the slot count, and id 4 is left out even when the wheel
    /// has that slot. Slots past the sixth add nothing, so 8 gives the same ids as 6.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 0, 1, 2, 3, 5 })]
    [InlineData(8, new[] { 0, 1, 2, 3, 5 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new int[0])]
    public void AWheelDrawsOnlyTheSlotsItHas(int slots, int[] ids) => Assert.Equal(ids, FortuneWheelPopup.DrawableIds(slots));

    private void SpinAndStop()
    {
        // Waits for the start first: before the wheel turns, spinning is already false and the
        // second wait would pass at once.
        Assert.True(_world.Host.RunUntil(() => Wheel.spinning, 3f), "the wheel turns");
        Assert.True(_world.Host.RunUntil(() => !Wheel.spinning, 15f), "the wheel stops");
    }

    [Fact]
    public void TheFirstFreeSpinComesThirtySecondsAfterTheFirstReadAndItsPrizeIsPaidOnce()
    {
        _world.Start();
        Assert.Equal(T, StoredSettings.GetInt(FortuneWheelPopup.TimeStartKey, 0));
        Assert.False(Wheel.PopupWasUnlockedWhenOffline);
        // The wait ends on its last second: exactly 30 seconds after the stored start the spin is
        // free.
        _now = T + 30;
        Assert.True(Wheel.PopupWasUnlockedWhenOffline);
        Wheel.Show();
        Assert.True(FortuneWheelPopup.IsShowed);
        uint coins = Coins;
        int upgrades = Upgrades;
        Wheel.ButtonGo();
        // the spin is counted and its prize stored before the wheel stops
        Assert.Equal(1, StoredSettings.GetInt(FortuneWheelPopup.SpinCountKey, 0));
        Assert.Equal(Wheel.rewardID, StoredSettings.GetInt(FortuneWheelPopup.PendingIdKey, -1));
        int id = Wheel.rewardID, value = Wheel.rewardValue;
        Assert.Contains(id, new[] { 0, 1, 2, 3, 5 });
        SpinAndStop();
        // the prize's slot stops under the pointer
        float off = (Wheel.rotateObject!.LocalEulerAngles.Z - Wheel.slotAngle * id + 540f) % 360f - 180f;
        // Adding 540 before the remainder and taking 180 after it brings the angle into -180 to
        // 180, so a stop just across the zero mark counts as near. A difference of -350 becomes
        // 190, then 10. Up to half a slot either way is accepted.
        Assert.InRange(off, -Wheel.slotAngle / 2, Wheel.slotAngle / 2);
        Wheel.ButtonClaimReward();
        // The second claim must pay nothing; the checks below allow for one prize only.
        Wheel.ButtonClaimReward();
        if (id is 3 or 5) Assert.Equal(coins + (uint)value, Coins);
        else Assert.Equal(upgrades + 1, Upgrades);
        Assert.Equal(-1, StoredSettings.GetInt(FortuneWheelPopup.PendingIdKey, -1));
        // The free spin moved the start to its own second, and with one spin counted the next wait
        // is the table's second entry, so the full 180 seconds remain.
        Assert.Equal(T + 30, StoredSettings.GetInt(FortuneWheelPopup.TimeStartKey, 0));
        Assert.Equal(180, Wheel.TimeToUnlock);
    }

    [Fact]
    public void APrizeNotClaimedBeforeTheGameEndsIsPaidAtTheNextStartOnce()
    {
        // A start 100 seconds back is past the first wait of 30, so the spin is free and needs no
        // video.
        StoredSettings.SetInt(FortuneWheelPopup.TimeStartKey, T - 100);
        _world.Start();
        Wheel.Show();
        Wheel.ButtonGo();
        int id = Wheel.rewardID, value = Wheel.rewardValue;
        uint coins = Coins;
        int upgrades = Upgrades;
        // the game ends while the wheel turns; the next start pays the stored prize
        _world.PlayAttempt();
        if (id is 3 or 5) Assert.Equal(coins + (uint)value, Coins);
        else Assert.Equal(upgrades + 1, Upgrades);
        uint paidCoins = Coins;
        int paidUpgrades = Upgrades;
        // Another start must find nothing pending. The spin count also stays at 1, since paying a
        // stored prize is not a new spin.
        _world.PlayAttempt();
        Assert.Equal((paidCoins, paidUpgrades), (Coins, Upgrades));
        Assert.Equal(1, StoredSettings.GetInt(FortuneWheelPopup.SpinCountKey, 0));
    }

    [Fact]
    public void AStartAheadOfTheClockRestartsTheWaitAndGivesNoFreeSpin()
    {
        // Kept as it is, this start would mean a wait of 5030 seconds. It is replaced by the
        // current second, which leaves the normal 30.
        StoredSettings.SetInt(FortuneWheelPopup.TimeStartKey, T + 5000);
        _world.Start();
        Assert.False(Wheel.PopupWasUnlockedWhenOffline);
        Assert.Equal(T, StoredSettings.GetInt(FortuneWheelPopup.TimeStartKey, 0));
        Assert.Equal(30, Wheel.TimeToUnlock);
    }

    [Fact]
    public void ASpinBeforeTheWaitEndsCostsAVideoAndACancelledOneCountsNothing()
    {
        MediationStandin.ShowOutcome = StandinOutcome.Closed;
        _world.Start();
        Wheel.Show();
        // The clock still stands at T with 30 seconds to wait, so the button leads to a rewarded
        // video instead of a free spin.
        Wheel.ButtonGo();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        Assert.True(_world.Host.RunUntil(() => Wheel.spinButtonAnims[0]!.show, 5f), "the spin button comes back");
        Assert.Equal(0, StoredSettings.GetInt(FortuneWheelPopup.SpinCountKey, 0));
        Assert.Equal(T, StoredSettings.GetInt(FortuneWheelPopup.TimeStartKey, 0));
        Assert.False(Wheel.spinning);

        MediationStandin.ShowOutcome = StandinOutcome.Rewarded;
        _world.Host.RunSeconds(2f);
        Wheel.ButtonGo();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        _world.WatchAdToTheEnd();
        // The spin is already counted when the video ends, before the wheel has stopped.
        Assert.Equal(1, StoredSettings.GetInt(FortuneWheelPopup.SpinCountKey, 0));
        SpinAndStop();
    }
}
