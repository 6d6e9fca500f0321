using System.Globalization;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The default title's bonus level: the offer over the play menu, then (as after its watched video) the arena as a
/// bonus level, a run held by mouse through the boost picking its coins, the bonus-level result page and its collect
/// button paying into the wallet. Pictures: bonus-offer.png (the offer), bonus-result.png (the page with the coins).
/// </summary>
public sealed class BonusLevelCheck : IWindowCheck
{
    public string Name => "bonus-level";

    public int Run(string outputDir)
    {
        string offer = Path.Combine(outputDir, "bonus-offer.png"), result = Path.Combine(outputDir, "bonus-result.png");
        using var game = GameWindow.Start();
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        var popup = BonusLevelPopup.Instance;
        if (popup is null) return Fail("the main scene has no bonus level offer");
        popup.ForceShow();
        game.Shoot(offer, 60);
        // the offer's video, watched: the binding opens the bonus level
        popup.OpenLiveOps();
        if (!game.RunUntil(() => GameManager.liveOps && LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true }, 600))
            return Fail("the offer did not open the bonus level");
        game.RunUntil(() => false, 60);
        if (!game.MouseClick("Canvas/LiveOpsplayMenu/PlayButton")) return 1;
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("PLAY did not start the run");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || !GameManager.inGameplay, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => !GameManager.inGameplay, 3600)) return Fail("the run did not end");
        int picked = BonusLevelCoin.coinsMultiplier;
        var page = BonusLevelResultPage.Instance;
        if (page is null) return Fail("the bonus level has no bonus-level result page");
        if (!game.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 600)) return Fail("the page's collect button did not come");
        game.Shoot(result, 20);
        int sum = page.totalGetReward;
        uint before = CoinsManager.Instance!.coinValueFast;
        if (!game.MouseClick("Canvas/BonusLevelResultPage/CollectButton")) return 1;
        if (!game.RunUntil(() => page.IsDestroyed && GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("collect did not leave the bonus level");
        uint after = CoinsManager.Instance!.coinValueFast;
        Console.WriteLine($"window check: {picked} coins picked; the page paid {after - before} of {sum}");
        if (picked <= 0) return Fail("the car picked no coin");
        if (sum <= 0 || after - before != (uint)sum) return Fail($"the wallet went from {before} to {after}, the page offered {sum}");
        if (GameManager.liveOps) return Fail("collect did not leave live-ops mode");
        return Pictures.Judge(offer, result) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
