using System.Numerics;
using Game.Ads;
using Platform.Core;
using Sdk.GameServices;

namespace Game.Tests.ads;

/// <summary>The tester overlay of a development run, unlocked by a stroke of the pointer through the corners.</summary>
public sealed class TesterOverlayTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private readonly List<string> _log = new();

    public TesterOverlayTests() => EngineLog.Message += Keep;

    private void Keep(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        // The log event and the development flag are static and outlive this test, so both are put
        // back before the world goes.
        EngineLog.Message -= Keep;
        Platform.Core.Application.DevelopmentMode = false;
        _world.Dispose();
    }

    [Fact]
    public void A_stroke_through_the_corners_shows_the_buttons_which_test_analytics_and_log_the_facade_s_ad_events()
    {
        Platform.Core.Application.DevelopmentMode = true;
        _world.Remote["TESTER_GUI_ON"] = "TRUE";
        _world.Start();
        var gui = QVSDK.Instance!.GetComponentInChildren<TesterGUI>()!;
        // Screen height grows upwards here, so the top corners lie at 0.95 of it; the default arm
        // stands for the bottom right.
        float w = Screen.Width, h = Screen.Height;
        var corners = TesterGUI.ParseSequence(TesterGUI.DefaultSequence, out _).Select(t => t switch
        {
            "TL" => new Vector2(0.05f * w, 0.95f * h), "TR" => new Vector2(0.95f * w, 0.95f * h),
            "BL" => new Vector2(0.05f * w, 0.05f * h), _ => new Vector2(0.95f * w, 0.05f * h),
        }).ToList();
        // one stroke: pressed at the first corner, dragged through the others
        Input.SetPointer(0, corners[0], true);
        _world.Host.RunFrame();
        foreach (var p in corners.Skip(1))
        {
            // The extra stop lies halfway between the target and the first corner, not the
            // previous one: from TL to BR it is the screen centre, clear of the corners.
            Input.MovePointer(0, (p + corners[0]) / 2f);
            _world.Host.RunFrame();
            Input.MovePointer(0, p);
            _world.Host.RunFrame();
        }
        Input.SetPointer(0, corners[^1], false);
        _world.Host.RunFrame();
        Assert.False(gui.Hidden);
        Assert.NotNull(SceneObject.Find("TesterGUICanvas/Firebase Log Event"));

        TesterGUI.Buttons(gui).Single(b => b.caption == "Firebase Log Event").action();
        var logged = Assert.Single(Platform.Standins.AnalyticsStandin.Events, e => e.Name == "testEvent");
        Assert.Equal("val2", (string?)logged["keyB"]);
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
        _world.WatchAdToTheEnd();
        Assert.Contains("TestQVSDK :: VideoDisplayEvent", _log);
        Assert.Contains("TestQVSDK :: VideoSuccessEvent", _log);
    }
}
