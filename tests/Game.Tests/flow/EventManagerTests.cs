using Game.Flow;
using Platform.Core;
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

/// <summary>The end of a run in the running game: the level's progress milestones go out with LEVEL_END.</summary>
public sealed class RunEndMilestoneTests : Game.Tests.levels.LevelWorld
{
    [Theory]
    [InlineData(0, 0, new[] { 30, 60, 90 })]
    [InlineData(2, 0, new[] { 20, 40, 60, 80 })]
    [InlineData(3, 0, new int[0])]
    [InlineData(0, 1, new int[0])]
    public void AFinishedRunOnOneOfTheFirstLevelsSendsItsMilestones(int level, int loops, int[] expected)
    {
        StoredSettings.SetInt("TotalLoopCount", loops);
        ConfigureCatalogue = _ => new SceneObject("ResultPage").AddComponent<Game.Meta.ResultScreenManager>().finishedLevel = true;
        var levels = LaunchMain();
        if (level > 0)
        {
            levels.UnlockLevel(level);
            levels.SetCurrentLevel(level);
            levels.LoadCurrentLevel();
            Host.RunFrames(3);
        }
        Game.Ads.QVPluginsBinding.RemoteConfigFetchEnded(true);
        try
        {
            var gm = GameManager.Instance!;
            gm.StartGameplay();
            Assert.True(GameManager.inGameplay);
            gm.EndGameplay();
        }
        finally
        {
            Game.Ads.QVPluginsBinding.RemoteConfigFetchEnded(false);
        }
        var thresholds = level == 0 ? new[] { 30, 60, 90 } : new[] { 20, 40, 60, 80 };
        Assert.Equal(expected, thresholds.Where(t => EventManager.BraskowyEventWasSent(level, t)));
    }
}
