using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// An attempt on the first level played with the real mouse, held through the flight's boost, into the crate wall at
/// its finish: the slow motion must hold the moment of the hit, the crates must fly and the run must end finished.
/// Pictures: impact-approach.png (slowed, just before the wall), impact.png (the hit), impact-shards.png (the crates
/// flying), impact-end.png (the run over).
/// </summary>
public sealed class ImpactCheck : IWindowCheck
{
    public string Name => "impact";

    public int Run(string outputDir)
    {
        string approach = Path.Combine(outputDir, "impact-approach.png"), impact = Path.Combine(outputDir, "impact.png"),
            shards = Path.Combine(outputDir, "impact-shards.png"), end = Path.Combine(outputDir, "impact-end.png");
        using var game = GameWindow.Start();
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        var target = SceneObject.FindFirstOfType<FinishTarget>();
        if (target?.shatterParent is null) return Fail("the first level has no finish target with shards");
        var before = target.shatterRigids.Select(r => r!.Position).ToArray();
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = NewCarCounterManager.Instance!.CarScript!;

        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        if (!game.RunUntil(() => !car.addFlyingBoost, 600)) return Fail("the boost did not run out");
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => Time.TimeScale < 0.5f || FinishTarget.IsDone, 3600)) return Fail("the car never reached the finish");
        game.Shoot(approach, 3);
        if (!game.RunUntil(() => FinishTarget.IsDone, 600)) return Fail("the car did not hit the crate wall");
        float hitScale = Time.TimeScale;
        game.Shoot(impact, 20);
        game.Shoot(shards, 12);
        int flying = target.shatterRigids.Where((r, i) => Vector3.Distance(r!.Position, before[i]) > 0.5f).Count();
        if (!game.RunUntil(() => !GameManager.inGameplay, 1200)) return Fail("the run did not end after the hit");
        game.Shoot(end, 30);
        Console.WriteLine($"window check: the car hit the wall at time scale {hitScale:F2}; {flying} of {before.Length} crates flew");
        if (hitScale > 0.5f) return Fail("the slow motion did not catch the hit");
        if (flying < before.Length / 4) return Fail("the crates hardly moved");
        return Pictures.Judge(approach, impact, shards, end) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
