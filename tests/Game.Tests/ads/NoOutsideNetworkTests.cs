using System.Net;
using Game.Ads;
using Platform.Standins;

namespace Game.Tests.ads;

/// <summary>A run of the game on the stand-ins reaches no host outside the machine, failed ads and impressions included.</summary>
public sealed class NoOutsideNetworkTests
{
    [Theory]
    [InlineData("192.0.2.7", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    public void The_watch_reads_the_address_of_a_socket_event(string address, bool loopback)
    {
        var text = new IPEndPoint(IPAddress.Parse(address), 443).Serialize().ToString();
        var read = NetworkWatch.AddressOf(text)!;
        Assert.Equal(IPAddress.Parse(address), IPAddress.Parse(read));
        Assert.Equal(loopback, NetworkWatch.IsLoopback(read));
    }

    [Fact]
    public void Attempts_with_failing_ads_and_paid_impressions_open_no_outside_connection()
    {
        using var watch = new NetworkWatch();
        using (var world = new AdsWorld(frameTime: 1f / 20f))
        {
            world.Start();
            // paid impressions of watched videos, then videos and interstitials that fail to load
            QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
            world.WatchAdToTheEnd();
            MediationStandin.RewardedOutcome = StandinOutcome.Failed;
            MediationStandin.InterstitialOutcome = StandinOutcome.Failed;
            for (int i = 0; i < 3; i++)
            {
                world.PlayAttempt();
                QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
                // the wait for a video gives up after six seconds and reports the failure
                world.Host.RunSeconds(8f);
            }
            DeviceStandin.IsNetworkReachable = false;
            QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
            world.Host.RunSeconds(8f);
        }
        Assert.Empty(watch.Outside);
    }
}
