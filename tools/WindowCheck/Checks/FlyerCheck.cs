using System.Globalization;
using Game.Characters;
using Game.Flow;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// A flyer's attempt played with the real mouse: PLAY, a press once the flyer stands on the board, held while it
/// leaps, spreads its arms and glides, then let go so that it folds and drops. Elvasko is seen from the chase camera
/// (flyer-glide.png, flyer-fold.png); Gallivo's flyer carries a first-person camera (flyer-view.png, in the glide).
/// </summary>
public sealed class FlyerCheck : IWindowCheck
{
    public string Name => "flyer";

    public int Run(string outputDir)
    {
        string glide = Path.Combine(outputDir, "flyer-glide.png"), fold = Path.Combine(outputDir, "flyer-fold.png");
        using (var game = GameWindow.StartPastTheFirstAttempts("--title", "Elvasko"))
        {
            if (Fly(game, out var rider) is { } failure) return Fail(failure);
            game.RunUntil(() => false, 120);
            game.Shoot(glide);
            if (!Xdotool.Run("mouseup", "1")) return 1;
            if (!game.RunUntil(() => !rider.bFlying, 120)) return Fail("letting go did not fold the arms");
            game.RunUntil(() => false, 30);
            game.Shoot(fold);
        }
        return Pictures.Judge(glide, fold) ? 0 : 1;
    }

    /// <summary>Starts the attempt and holds until the flyer glides with its arms spread.</summary>
    internal static string? Fly(GameWindow game, out RagdollController rider)
    {
        rider = null!;
        if (game.ReachPlayMenu() is { } failure) return failure;
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return "a click on PLAY did not start an attempt";
        var car = NewCarCounterManager.Instance!.CarScript!;
        rider = car.ragdollController!;
        game.RunUntil(() => false, 30);
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return "no mouse";
        var r = rider;
        if (!game.RunUntil(() => r.bFlying, 600)) return "holding did not spread the flyer's arms";
        return null;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    internal static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
