using System.Globalization;
using Game.Flow;

namespace WindowCheck.Checks;

/// <summary>
/// A real click of 1 ms on PLAY, made by xdotool on the display the window is on, as a touchpad tap or a fast mouse
/// click is: the press and the release reach the window within one frame (the game runs no frame while xdotool
/// clicks), and the attempt must start. Picture: quick-click.png.
/// </summary>
public sealed class QuickClickCheck : IWindowCheck
{
    public string Name => "quick-click";

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "quick-click.png");
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600))
        {
            Console.Error.WriteLine("window check: the game did not finish its start");
            return 1;
        }
        if (!game.AcceptPrivacyPopup()) return 1;
        game.RunUntil(() => false, 60); // the play menu settles
        var point = game.Host.Position + GameWindow.CentreOf("Canvas/PlayMenu/PlayButton");
        string x = ((int)point.X).ToString(CultureInfo.InvariantCulture), y = ((int)point.Y).ToString(CultureInfo.InvariantCulture);
        if (!Xdotool.Run("mousemove", x, y, "mousedown", "1", "sleep", "0.001", "mouseup", "1")) return 1;
        if (!game.RunUntil(() => GameManager.inGameplay, 60))
        {
            Console.Error.WriteLine($"window check: a 1 ms click on PLAY at {x},{y} did not start an attempt");
            return 1;
        }
        game.Shoot(shot, 30);
        Console.WriteLine($"window check: a 1 ms click on PLAY at {x},{y} started an attempt");
        return Pictures.Judge(shot) ? 0 : 1;
    }
}
