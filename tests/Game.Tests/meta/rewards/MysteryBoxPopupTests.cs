using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Tests.ads;
using Game.Vehicles;
using Platform.Standins;
using Platform.Storage;

namespace Game.Tests.meta.rewards;

/// <summary>The mystery box of the real main scene: filled by videos of the stand-in ads, opened, and paid by its popup.</summary>
public sealed class MysteryBoxPopupTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private static MysteryBox Box => MysteryBox.Instance!;
    private static MysteryBoxPanel Popup => MysteryBoxPanel.Instance!;

    private void Open()
    {
        // Needs a full box, or the popup stays closed. The reward is chosen some time after the
        // popup shows, so coinsRewardValue may be read only once prepared is true.
        Box.OpenMysteryBox();
        Assert.True(MysteryBoxPanel.IsShowed);
        Assert.True(_world.Host.RunUntil(() => Popup.prepared, 3f), "the popup chooses its reward");
    }

    [Fact]
    public void AWatchedVideoCountsTowardTheBox()
    {
        _world.Start();
        Box.ShowVideo();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        _world.WatchAdToTheEnd();
        Assert.Equal(1, MysteryBox.MysteryVideoIndex);
        Assert.Equal("1/3", Box.counterTxt!.Value);
    }

    [Fact]
    public void TheFirstBoxGivesTheWaitingVehicleAndTheNextPaysCoinsOnce()
    {
        StoredSettings.SetInt(MysteryBox.VideoIndexKey, 3);
        _world.Start();
        var cars = NewCarCounterManager.Instance!;
        // A precondition: without a waiting vehicle the first box would have none to give.
        Assert.True(cars.AnyCarIsWaitingForUnlock, "a vehicle waits for its timed unlock");
        int selected = cars.SelectedCarID;
        Open();
        // Zero coins marks a vehicle reward. The vehicle is unlocked, and the video count reset,
        // already on opening, so the later claim only closes the popup and leaves the balance
        // alone.
        Assert.Equal(0, Popup.coinsRewardValue);
        Assert.Equal(1, StoredSettings.GetInt(MysteryBoxPanel.UnlockedSkinsKey, 0));
        Assert.Equal((0, 1), (MysteryBox.MysteryVideoIndex, MysteryBox.MysteryVideoCollected));
        // the vehicle is unlocked and selected
        Assert.NotEqual(selected, cars.SelectedCarID);
        Assert.True(cars.IsCarUnlocked(cars.SelectedCarID));
        uint before = CoinsManager.Instance!.coinValueFast;
        Popup.ClaimRewardAndClose();
        Assert.False(MysteryBoxPanel.IsShowed);
        Assert.Equal(before, CoinsManager.Instance!.coinValueFast);

        // the second box needs four videos and pays coins, even with vehicles waiting
        StoredSettings.SetInt(MysteryBox.VideoIndexKey, 4);
        // Read before opening, as the coin reward is measured against it: between 3 and 4.5 times
        // the dearest current upgrade.
        int price = CarParameterManager.Instance!.GetCurrentMaxUpgradePrice();
        Open();
        int coins = Popup.coinsRewardValue;
        Assert.InRange(coins, 3 * price, 4.5 * price);
        Assert.Equal(coins.ToString("N0"), Popup.rewardCoinsText!.Value);
        Popup.ClaimRewardAndClose();
        // The repeated claim must add nothing, so the balance grows by coins once.
        Popup.ClaimRewardAndClose();
        Assert.Equal(before + (uint)coins, CoinsManager.Instance!.coinValueFast);
        Assert.Equal((0, 2), (MysteryBox.MysteryVideoIndex, MysteryBox.MysteryVideoCollected));
        // Each opened box raises the need by one video: three for the first, four for the second,
        // now five.
        Assert.Equal("0/5", Box.counterTxt!.Value);
    }

    [Fact]
    public void AShowWhileShownDoesNothingAndABoxNotFullDoesNotOpen()
    {
        // Two videos are one short of the three the first box needs.
        StoredSettings.SetInt(MysteryBox.VideoIndexKey, 2);
        _world.Start();
        Box.OpenMysteryBox();
        Assert.False(MysteryBoxPanel.IsShowed);
        StoredSettings.SetInt(MysteryBox.VideoIndexKey, 3);
        Open();
        int coins = Popup.coinsRewardValue;
        Popup.ShowPanel();
        // Gives a wrongly restarted popup time to choose again. The first box holds a vehicle, so
        // a second choice would show in the unlocked skin count, which must stay at 1.
        _world.Host.RunFrames(3);
        Assert.Equal(coins, Popup.coinsRewardValue);
        Assert.Equal(1, StoredSettings.GetInt(MysteryBoxPanel.UnlockedSkinsKey, 0));
    }
}
