/*
 * Compares the installed version with the store's, first as a plain function and then in a running
 * game world. The theory calls IsNewer directly. The fact changes the remote store version,
 * fetches it, restarts the level and then reads isInReview and the stored version.
 */
using Game.Ads;
using Game.Flow;
using Platform.Storage;

namespace Game.Tests.ads;

/// <summary>Store review: on while the installed version is newer than the one on the store.</summary>
public sealed class StoreReviewTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10 is newer than 1.9, and an absent part ranks below a zero,
    /// so 1.2.0 is newer than 1.2 but not the reverse. A version that does not parse gives true
    /// whatever the other side is, as 1.2.3.4.5 against 9.0 shows.
    /// </summary>
    [Theory]
    [InlineData("1.2.1", "1,2", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("2", "1.9", true)]
    [InlineData("1.0", "0.0", true)]
    [InlineData("1.0.0.0", "1.0.0.1", false)]
    [InlineData("1.0", "abc", true)]
    [InlineData("1.2.3.4.5", "9.0", true)]
    [InlineData("1.-1", "0.0", true)]
    [InlineData(" 1.0", "1.0", true)]
    [InlineData("1..0", "1.0", true)]
    public void The_application_is_in_review_when_newer_than_the_store_or_either_does_not_parse(string app, string store, bool inReview) =>
        Assert.Equal(inReview, QVPluginsBinding.IsNewer(app, store));

    [Fact]
    public void Review_is_decided_at_each_readiness_until_it_turns_off_and_then_stays_off()
    {
        using var world = new AdsWorld();
        VersionInfo.VersionString = "1.2.0";
        world.Remote["_GAME_VERSION_ON_STORE"] = "1.2";
        world.Start(waitForAds: false);
        Assert.True(world.Host.RunUntil(() => QVPluginsBinding.IsReady, 5f));
        Assert.True(QVPluginsBinding.isInReview);
        Assert.Equal("1.2", StoredSettings.GetString(QVPluginsBinding.VersionOnStoreKey));

        void FetchAndRestart(string storeVersion)
        {
            world.Remote["_GAME_VERSION_ON_STORE"] = storeVersion;
            RemoteValue.RemoteConfigService!.FetchRemoteConfig();
            world.Host.RunFrames(3);
            world.Game.RestartLevel();
            world.Host.RunFrame();
            world.Playable();
            world.Host.RunFrames(2);
        }

        FetchAndRestart("1.2.0");
        Assert.False(QVPluginsBinding.isInReview);
        // 1.2.0 is newer than 0.1, so a fresh decision would turn review on again; the flag and
        // the stored 1.2.0 must both stay.
        FetchAndRestart("0.1");
        Assert.False(QVPluginsBinding.isInReview);
        Assert.Equal("1.2.0", StoredSettings.GetString(QVPluginsBinding.VersionOnStoreKey));
    }
}
