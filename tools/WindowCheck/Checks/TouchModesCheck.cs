using Game.Flow;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// The side-view title's air-spin touch modes as a player switches them on the play menu: clicks on TAP and on 1 SIDE
/// turn them to HOLD and 2 SIDES without starting a run, and the run then shows the two halves' spin hints, with the
/// wheels' hub shine riding on the wheels. Pictures: touchmodes-menu.png (as switched), touchmodes-play.png (the run).
/// </summary>
public sealed class TouchModesCheck : IWindowCheck
{
    public string Name => "touchmodes";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "touchmodes-menu.png"), play = Path.Combine(outputDir, "touchmodes-play.png");
        CarTouchTypes.IsBothDirections = false;
        CarTouchTypes.IsTouchOnce = true;
        using var game = GameWindow.Start(540, 960, "--title", "Fornaby");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && CarController.Instance is not null, 600))
            return Fail("the level and its car did not load");
        game.RunUntil(() => false, 90);
        game.Click("Fornaby/Canvas-Side/TouchModes/TapHold");
        game.RunUntil(() => false, 10);
        game.Click("Fornaby/Canvas-Side/TouchModes/Sides");
        game.RunUntil(() => false, 30);
        if (GameManager.inGameplay) return Fail("a click on a touch-mode switch started a run");
        if (CarTouchTypes.IsTouchOnce || !CarTouchTypes.IsBothDirections) return Fail("the switches did not turn the modes to hold and both sides");
        game.Shoot(menu, 10);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var hints = Platform.Core.SceneObject.Find("Fornaby/Canvas-Side/TouchHints/BothSides");
        if (hints is not { ActiveInHierarchy: true }) return Fail("the run shows no spin hints for both sides");
        game.Shoot(play, 60);
        Console.WriteLine("window check: the touch modes switch on the play menu, and the run shows their hints");
        return Pictures.Judge(menu, play) ? 0 : 1;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
