using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Quality;
using Platform.Render;

namespace WindowCheck.Checks;

/// <summary>
/// The sun's shadows as a player sees them in high quality (switched on as in the settings): in the meadow, the city
/// under its low sun and the snow, the start with the car on the road and the landing zone where the car came down,
/// the car's and the props' shadows lying on the road. Pictures: shadows-{level}-start.png, shadows-{level}-landing.png.
/// </summary>
public sealed class ShadowsCheck : IWindowCheck
{
    public string Name => "shadows";

    public int Run(string outputDir)
    {
        var shots = new List<string>();
        foreach (var level in new[] { "1", "3", "4" })
        {
            string start = Path.Combine(outputDir, $"shadows-{level}-start.png"), landing = Path.Combine(outputDir, $"shadows-{level}-landing.png");
            if (Play(level, start, landing) is { } failure)
            {
                Console.Error.WriteLine($"window check: level {level}: {failure}");
                return 1;
            }
            shots.Add(start);
            shots.Add(landing);
        }
        Console.WriteLine("window check: the sun cast shadows at the start and in the landing zone of three levels");
        return Pictures.Judge(shots.ToArray()) ? 0 : 1;
    }

    private static string? Play(string level, string start, string landing)
    {
        using var game = GameWindow.StartPastTheFirstAttempts("--level", level);
        if (game.ReachPlayMenu() is { } menu) return menu;
        if (Game.Presentation.QualityManager.Instance is not { } quality) return "no quality manager";
        quality.HqEnabled = true;
        if (!game.PlayThroughTheUpgradeTutorial()) return "the upgrade tutorial did not end";
        game.RunUntil(() => false, 30);
        long maps = RenderPipeline.ShadowMapsDrawn;
        if (!GameManager.inGameplay) game.Shoot(start);
        if (RenderPipeline.ShadowMapsDrawn == maps || !QualitySettings.Shadows) return "high quality drew no shadow map";
        if (!GameManager.inGameplay)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (!game.RunUntil(() => GameManager.inGameplay, 60)) return "a click on PLAY did not start an attempt";
        }
        var car = NewCarCounterManager.Instance?.CarScript;
        if (car is null) return "no car";
        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return "xdotool failed";
        bool landed = game.RunUntil(() => car.afterJump, 1800) && game.RunUntil(() => car.afterFirstHit || car.braking, 1800);
        Xdotool.Run("mouseup", "1");
        if (!landed) return "the car did not jump and come down";
        game.Shoot(landing, 30);
        return File.Exists(start) ? null : "the start was not pictured (an attempt had begun)";
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
