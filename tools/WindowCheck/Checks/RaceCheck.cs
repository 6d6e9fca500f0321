using Game.Flow;
using Game.Level.Chunks;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// A race of the match-the-car title with the real mouse: PLAY, then the shape button that suits the ground ahead
/// clicked at each border, to the finish and its result page. Pictures: race-menu.png (the play menu with the picker's
/// shapes), race-start.png (the race under way), race-switch.png (just after a switch at a border), race-result.png.
/// </summary>
public sealed class RaceCheck : IWindowCheck
{
    public string Name => "race";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "race-menu.png"), start = Path.Combine(outputDir, "race-start.png"),
            switched = Path.Combine(outputDir, "race-switch.png"), result = Path.Combine(outputDir, "race-result.png");
        using var game = GameWindow.Start(540, 960, "--title", "Jolvane");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && CarTypeController.Instance is { CurrentCar: not null }, 600))
            return Fail("the race level did not load");
        game.RunUntil(() => false, 120);
        game.Shoot(menu, 10);
        game.Click("Canvas/PlayMenu/PlayButton");
        var race = CarTypeController.Instance!;
        if (!game.RunUntil(() => race.IsGame, 120)) return Fail("PLAY did not start the race");
        game.Shoot(start, 60);
        var track = ChunkTypeController.Instance!;
        bool shot = false;
        int perfects = 0;
        CarTypeController.CarTypeChangedEvent += (_, perfect, _) => { if (perfect) perfects++; };
        while (race.IsGame && game.Host.FramesRun < 60 * 120)
        {
            var best = track.GetCurrentBestCar(false);
            if (best != race.CurrentCarType && SceneObject.FindAllOfType<CarTypeButton>().FirstOrDefault(b => b.carTypeEnum == best) is { } button)
            {
                game.Host.Click(Centre(button.SceneObject));
                game.RunUntil(() => false, 2);
                if (!shot && race.CurrentCarType == best)
                {
                    game.Shoot(switched, 20);
                    shot = true;
                }
            }
            game.RunUntil(() => false, 6);
        }
        if (!race.ItsVictory) return Fail("the race was not won by switching to each chunk's shape");
        if (perfects == 0) return Fail("no switch at a border counted as perfect");
        if (!game.RunUntil(() => BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.resultPage) ?? false, 300)) return Fail("the result page did not show");
        if (!game.RunUntil(() => Game.Meta.MatchRaceResultScreen.Instance is { getButtonAnim: { show: true, IsAnimating: false } }, 900))
            return Fail("the result page's collect button did not show");
        game.Shoot(result, 10);
        Console.WriteLine($"window check: the race was won with {perfects} perfect switches on level {race.CurrentLevel}");
        return Pictures.Judge(menu, start, switched, result) ? 0 : 1;
    }

    /// <summary>Window point of a button's centre (the switch buttons share one name, so they are not found by path).</summary>
    private static System.Numerics.Vector2 Centre(SceneObject o)
    {
        var corners = ((Platform.UI.RectTransform)o.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        return new System.Numerics.Vector2(centre.X, Platform.Core.Screen.Height - centre.Y);
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
