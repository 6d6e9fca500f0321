using Game.Flow;
using Platform.Render;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The main screen at rest, its exhaust smoking and its rider looking about inside the car: most frames are not drawn
/// again. No picture of its own: the main check's shows this screen (a screenshot always draws its frame).
/// </summary>
public sealed class IdleCheck : IWindowCheck
{
    public string Name => "idle";

    public int Run(string outputDir)
    {
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600) || !game.AcceptPrivacyPopup()
            || !game.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance is { IsCarLoaded: true }, 600))
        {
            Console.Error.WriteLine("window check: the main screen did not come");
            return 1;
        }
        // the fortune wheel's first wait is 30 s: on a slow start it can run out while the screen is measured, and a free
        // wheel's label pulses on every frame by design; the measured screen counts down a second wait (three minutes)
        if (SceneObject.FindFirstOfType<Game.Meta.Rewards.FortuneWheelPopup>() is { } wheel)
        {
            wheel.SpinCounter = Math.Max(wheel.SpinCounter, 1);
            Game.Meta.Rewards.FortuneWheelPopup.PopupTimeStart = TimeUtils.GetNowSeconds();
            wheel.StartTimer();
        }
        game.Host.Run(game.Host.FramesRun + 120);
        long drawn = RenderPipeline.FramesDrawn, skipped = RenderPipeline.FramesSkipped;
        game.Host.Run(game.Host.FramesRun + 240);
        drawn = RenderPipeline.FramesDrawn - drawn;
        skipped = RenderPipeline.FramesSkipped - skipped;
        Console.WriteLine($"window check: at rest {drawn} of {drawn + skipped} frames drawn");
        if (skipped < (drawn + skipped) / 2)
        {
            Console.Error.WriteLine("window check: the main screen at rest drew more than half of its frames");
            return 1;
        }
        return 0;
    }
}
