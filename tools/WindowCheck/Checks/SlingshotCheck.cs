using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;

namespace WindowCheck.Checks;

/// <summary>
/// A shot of the slingshot title with the real mouse: the sweep from the far end, the band drawn back on the slingshot
/// and let go, the car's flight into the targets. Pictures: slingshot-menu.png (the play menu over the scene),
/// slingshot-pull.png (the band drawn), slingshot-flight.png (the car in the air), slingshot-impact.png (the hit).
/// </summary>
public sealed class SlingshotCheck : IWindowCheck
{
    public string Name => "slingshot";

    public int Run(string outputDir)
    {
        string start = Path.Combine(outputDir, "slingshot-menu.png"), pull = Path.Combine(outputDir, "slingshot-pull.png"),
            flight = Path.Combine(outputDir, "slingshot-flight.png"), impact = Path.Combine(outputDir, "slingshot-impact.png");
        using var game = GameWindow.Start(540, 960, "--title", "Hestrel");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && SlingshotController.Instance is { currentCarOnSlingshot: not null }, 600))
            return Fail("the level and its slingshot did not load");
        game.Shoot(start, 20);
        // the sweep ends by itself at the slingshot; the aiming view settles
        game.RunUntil(() => false, 360);
        var sling = SlingshotController.Instance!;
        var car = sling.currentCarOnSlingshot!;
        var from = WindowPoint(game, sling.linePos0);
        var to = WindowPoint(game, sling.linePos0 + new Vector3(-6.7f, -5.6f, 0f));
        if (!Xdotool.Run("mousemove", Text(from.X), Text(from.Y), "mousedown", "1")) return 1;
        game.RunUntil(() => false, 3);
        for (int i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(from, to, i / 12f);
            if (!Xdotool.Run("mousemove", Text(p.X), Text(p.Y))) return 1;
            game.RunUntil(() => false, 2);
        }
        if (!GameManager.inGameplay || !car.freeze) return Fail("a press on the slingshot did not mount the car and start the attempt");
        game.Shoot(pull, 10);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 60)) return Fail("letting go did not shoot the car");
        game.Shoot(flight, 60);
        var targets = SceneObject.FindAllOfType<SceneCar2D>();
        game.RunUntil(() => targets.Any(t => t.isDestroyed) || !car.Enabled, 900);
        game.Shoot(impact, 15);
        Console.WriteLine($"window check: the car was shot at {sling.GetSlingshotStretch() * 100f:F0} % and hit at x {car.carRigid.Position.X:F1}");
        return Pictures.Judge(start, pull, flight, impact) ? 0 : 1;
    }

    /// <summary>Window pixels (from the top left) of a point of the world, seen through the main camera.</summary>
    private static Vector2 WindowPoint(GameWindow game, Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return game.Host.Position + new Vector2(s.X, Screen.Height - s.Y);
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
