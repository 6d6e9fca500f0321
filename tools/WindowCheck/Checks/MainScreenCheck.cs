using Game.Flow;

namespace WindowCheck.Checks;

/// <summary>
/// The default title as a player starts it: the privacy popup of a first start is accepted, then the main screen
/// with its play menu over the level, then a click on PLAY through the window starts an attempt. Pictures:
/// main.png, main-play.png.
/// </summary>
public sealed class MainScreenCheck : IWindowCheck
{
    public string Name => "main";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "main.png"), play = Path.Combine(outputDir, "main-play.png");
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600))
        {
            Console.Error.WriteLine("window check: the game did not finish its start");
            return 1;
        }
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance is { IsCarLoaded: true }, 600))
        {
            Console.Error.WriteLine("window check: the vehicle did not load");
            return 1;
        }
        game.Shoot(menu, 60);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60))
        {
            Console.Error.WriteLine("window check: a click on PLAY did not start an attempt");
            return 1;
        }
        game.Shoot(play, 30);
        Console.WriteLine("window check: a click on PLAY started an attempt");
        return Pictures.Judge(menu, play) ? 0 : 1;
    }
}
