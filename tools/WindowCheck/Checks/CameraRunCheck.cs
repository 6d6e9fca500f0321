using System.Globalization;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// One attempt of the default title seen through the camera rig, played with the real mouse: the start screen, the
/// swoop down the ramp to the jump, the flight, the crash and the result with its confetti and bursts. Pictures: camera-start.png,
/// camera-jump.png, camera-flight.png, camera-crash.png, camera-result.png.
/// </summary>
public sealed class CameraRunCheck : IWindowCheck
{
    public string Name => "camera";

    public int Run(string outputDir)
    {
        string Pic(string name) => Path.Combine(outputDir, $"camera-{name}.png");
        string start = Pic("start"), jump = Pic("jump"), flight = Pic("flight"), crash = Pic("crash"), result = Pic("result");
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("the vehicle or the level did not load");
        game.RunUntil(() => false, 90);
        var rig = CameraMove.Instance;
        if (rig is null || !rig.Enabled) return Fail("the camera rig is missing or did not wake with the game");
        game.Shoot(start);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        if (!game.RunUntil(() => rig.cameraState == CameraMove.State.downhill, 1800)) return Fail("the rig did not go downhill");
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.Shoot(jump, 6);
        game.RunUntil(() => false, 45);
        game.Shoot(flight);
        // a first attempt's hand freezes the run while the finger is off until the boost is used up: hold until then
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => car.afterFirstHit || car.braking, 1800)) return Fail("the car did not come down");
        game.Shoot(crash, 20);
        if (!game.RunUntil(() => BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.resultPage), 3600)) return Fail("the result page did not show");
        // the celebration a won run gets: confetti over the page and the bursts the finish zone switches on
        var page = Game.Meta.ResultScreenManager.Instance!;
        page.ShowConfetti(5f);
        page.SetResultPageParticles(true);
        game.Shoot(result, 50);
        Console.WriteLine($"window check: camera states ended in {rig.cameraState}, field of view {rig.Cam?.FieldOfView:F0}");
        return Pictures.Judge(start, jump, flight, crash, result) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
