using System.Globalization;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The whole play loop by mouse (xdotool on the window's display): PLAY, a run held down the ramp and let go in the
/// air until the car rests, the result page revealing its reward, COLLECT paying the wallet, an ENGINE upgrade bought
/// with the coins, GARAGE showing the roster with each vehicle's picture, and the next run started with PLAY.
/// Pictures: loop-start.png (the splash), loop-menu.png, loop-result.png (the result page with its reward),
/// loop-paid.png (the play menu after collect), loop-upgraded.png, loop-garage.png, loop-next.png.
/// </summary>
public sealed class LoopCheck : IWindowCheck
{
    public string Name => "loop";

    public int Run(string outputDir)
    {
        string Shot(string what) => Path.Combine(outputDir, $"loop-{what}.png");
        using var game = GameWindow.Start();
        game.Shoot(Shot("start"), 20);
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 900)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 900))
            return Fail("the vehicle or the level did not load");
        if (!Settled(game, B.playMenu)) return 1;
        game.Shoot(Shot("menu"));

        if (!Drive(game)) return 1;
        if (!Settled(game, B.resultPage)) return 1;
        var page = ResultScreenManager.Instance!;
        if (!game.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 600)) return Fail("the collect button did not slide in");
        game.RunUntil(() => false, 30);
        game.Shoot(Shot("result"));
        long sum = page.RewardSum;
        if (sum <= 0) return Fail($"the result page offers {sum} coins for the run");
        uint before = CoinsManager.Instance!.coinValueFast;
        game.Click("Canvas/ResultPage/CollectButton");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } m && !m.IsDestroyed && BoardManager.Instance!.CurrentBoardIs(B.playMenu), 900))
            return Fail("collect did not bring the play menu back");
        var wallet = CoinsManager.Instance!;
        if (wallet.coinValueFast != before + sum) return Fail($"the wallet holds {wallet.coinValueFast} after collecting {sum} onto {before}");
        if (!Settled(game, B.playMenu)) return 1;
        game.Shoot(Shot("paid"));
        Console.WriteLine($"window check: collect paid {sum} coins; the wallet holds {wallet.coinValueFast}");

        var upgrades = CarParameterManager.Instance!;
        int engine = upgrades.engineUpgradeIndex, price = upgrades.GetEngineUpgradePrice();
        if (wallet.coinValueFast < price) return Fail($"the run paid too little for the engine upgrade ({wallet.coinValueFast} of {price})");
        game.Click("Canvas/PlayMenu/UpgradeBoard/EngineButton");
        if (!game.RunUntil(() => upgrades.engineUpgradeIndex == engine + 1, 60)) return Fail("a click on ENGINE did not buy the upgrade");
        game.Shoot(Shot("upgraded"), 20);
        if (wallet.coinValueFast != before + sum - price) return Fail($"the upgrade took {before + sum - wallet.coinValueFast} coins instead of {price}");

        game.Click("Canvas/PlayMenu/GarageButton");
        if (!Settled(game, B.carSelect)) return 1;
        game.RunUntil(() => false, 30);
        game.Shoot(Shot("garage"));
        game.Click("Canvas/CarSelect/Panel/Back");
        if (!Settled(game, B.playMenu)) return 1;
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 120)) return Fail("a click on PLAY did not start the next run");
        game.Shoot(Shot("next"), 30);
        Console.WriteLine($"window check: the engine went to level {engine + 2} for {price} coins and the next run started");
        return Pictures.Judge(Shot("start"), Shot("menu"), Shot("result"), Shot("paid"), Shot("upgraded"), Shot("garage"), Shot("next")) ? 0 : 1;
    }

    /// <summary>A run: PLAY clicked, the button held until the car is in the air, then let go until the car rests and the run ends.</summary>
    private static bool Drive(GameWindow game)
    {
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 120)) { Fail("a click on PLAY did not start an attempt"); return false; }
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return false;
        bool flew = game.RunUntil(() => car.afterJump, 2400);
        // the first attempt's hand asks to hold: the finger stays down until the boost is used up
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 2400);
        if (!Xdotool.Run("mouseup", "1")) return false;
        if (!flew) { Fail("the car did not reach the ramp's end"); return false; }
        if (!game.RunUntil(() => !GameManager.inGameplay, 4800)) { Fail("the run did not end"); return false; }
        return true;
    }

    private static bool Settled(GameWindow game, B board)
    {
        bool ok = game.RunUntil(() => BoardManager.Instance is { } m && m.CurrentBoardIs(board) && m.GetBoard(board) is { isShown: true, IsAnimating: false }, 600);
        if (!ok) Console.Error.WriteLine($"window check: the board {board} did not show");
        else game.RunUntil(() => false, 20);
        return ok;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
