using Game.Flow;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.flow;

public sealed class EventManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public EventManagerTests() => Paths.SetPersistentData(_dir);

    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int[] Sent(int level, params int[] percents) =>
        percents.Where(p => EventManager.BraskowyEventWasSent(level, p)).ToArray();

    [Fact]
    public void MilestonesAreStoredOncePerDeviceEvenWithoutTheAnalyticsService()
    {
        EventManager.LogBraskoweEventy(0, 0.65f);
        Assert.Equal(new[] { 30, 60 }, Sent(0, 30, 60, 90));
        EventManager.LogBraskoweEventy(0, 0.65f);
        EventManager.LogBraskoweEventy(0, 0.9f);
        Assert.Equal(new[] { 30, 60, 90 }, Sent(0, 30, 60, 90));
        EventManager.LogBraskoweEventy(2, 0.405f); // rounds to 40
        Assert.Equal(new[] { 20, 40 }, Sent(2, 20, 40, 60, 80));
        Assert.Equal(1, StoredSettings.GetInt("k2p40"));
    }

    [Fact]
    public void BeforeReadinessNothingIsSentOrCounted()
    {
        int before = EventManager.VideoCount;
        EventManager.LogVideoAdEvent(EventManager.EventType.VIDEO_AD_CLICKED, Game.Ads.QVPluginsBinding.BonusType.try_car);
        EventManager.LogGameplayEvent(EventManager.EventType.LEVEL_START);
        Assert.Equal(before, EventManager.VideoCount);
        Assert.Empty(Platform.Standins.Attribution.SentEvents);
    }
}
