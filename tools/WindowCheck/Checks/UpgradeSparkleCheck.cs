using Game.Meta;
using Platform.Storage;

namespace WindowCheck.Checks;

/// <summary>
/// The play menu's upgrade buttons as a returning player with coins meets them: they wobble gently while they can be
/// bought, and a click on ENGINE that completes a row of chunks pays the tier bonus with a sparkle over the button.
/// Pictures: sparkle-menu.png (the wobbling buttons), sparkle-levelup.png (the flash and the sparks flying out).
/// </summary>
public sealed class UpgradeSparkleCheck : IWindowCheck
{
    public string Name => "sparkle";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "sparkle-menu.png"), levelUp = Path.Combine(outputDir, "sparkle-levelup.png");
        using var game = GameWindow.StartPastTheFirstAttempts(() =>
        {
            StoredSettings.SetString("coinsValueString", "100000");
            // the fifth engine level is bought next: it completes the first row of chunks
            StoredSettings.SetInt("engineUpgradeIndex", 4);
            StoredSettings.SetInt("tiresUpgradeIndex", 4);
        });
        if (game.ReachPlayMenu(90) is { } problem)
        {
            Console.Error.WriteLine("window check: " + problem);
            return 1;
        }
        var engine = Platform.Core.SceneObject.Find("Canvas/PlayMenu/UpgradeBoard/EngineButton")!.GetComponent<UpgradeButton>()!;
        if (engine.rotateButton is not { Enabled: true })
        {
            Console.Error.WriteLine("window check: the affordable ENGINE button does not wobble");
            return 1;
        }
        game.Shoot(menu, 20);
        game.Click("Canvas/PlayMenu/UpgradeBoard/EngineButton");
        var sparkle = engine.buttonLevelUpParticle!;
        if (!game.RunUntil(() => sparkle.SceneObject.ActiveSelf, 30))
        {
            Console.Error.WriteLine("window check: completing a row of ENGINE chunks showed no sparkle");
            return 1;
        }
        game.Shoot(levelUp, 30);
        if (!game.RunUntil(() => !sparkle.SceneObject.ActiveSelf, 200))
        {
            Console.Error.WriteLine("window check: the sparkle did not end");
            return 1;
        }
        Console.WriteLine("window check: the upgrade buttons wobble, and a completed row sparkles");
        return Pictures.Judge(menu, levelUp) ? 0 : 1;
    }
}
