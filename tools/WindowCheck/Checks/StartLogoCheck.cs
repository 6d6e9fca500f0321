using Game.Flow;
using Game.Meta;

namespace WindowCheck.Checks;

/// <summary>
/// The first launch's start logo (with the privacy popup held back, so the splash can be seen), then its fade into
/// the play menu. Pictures: logo.png (the splash), logo-fade.png (half faded), logo-menu.png (the menu after it).
/// </summary>
public sealed class StartLogoCheck : IWindowCheck
{
    private const string Standins = """{ "privacyPopup": { "outcome": "never" } }""";

    public string Name => "logo";

    public int Run(string outputDir)
    {
        string logo = Path.Combine(outputDir, "logo.png"), fade = Path.Combine(outputDir, "logo-fade.png"), menu = Path.Combine(outputDir, "logo-menu.png");
        using var game = GameWindow.StartWith(Standins);
        game.Shoot(logo, 30);
        if (!StartLogoController.IsShowed) return Fail("the first launch shows no start logo");
        if (GameManager.Instance is { IsInited: true }) return Fail("the game started while its start logo showed");
        if (!game.RunUntil(() => !StartLogoController.IsShowed, 300)) return Fail("the start logo did not end");
        game.Shoot(fade, 12);
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 300)) return Fail("the game did not start after its logo");
        game.Shoot(menu, 60);
        Console.WriteLine("window check: the start logo showed on the first launch, faded, and the play menu came");
        return Pictures.Judge(logo, fade, menu) ? 0 : 1;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
