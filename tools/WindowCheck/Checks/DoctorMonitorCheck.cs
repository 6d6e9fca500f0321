using Game.Meta;
using Game.Presentation;
using Game.Presentation.Preview;

namespace WindowCheck.Checks;

/// <summary>
/// The doctor title's first-attempt board for a build the store knows (out of review): beside the tap hint, the
/// monitor shows the patient live, filmed by its own camera into a texture, and its heart badge has made its first
/// quarter turn. Picture: doctor-monitor.png.
/// </summary>
public sealed class DoctorMonitorCheck : IWindowCheck
{
    public string Name => "doctor-monitor";

    private const string Standins = """{ "remoteConfig": { "values": { "_GAME_VERSION_ON_STORE": "1.0" } } }""";

    public int Run(string outputDir)
    {
        string picture = Path.Combine(outputDir, "doctor-monitor.png");
        using var game = GameWindow.StartWith(Standins, 540, 960, "--title", "Yestova");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (PreGameplayBoard.Instance is not { isShown: true, tapToPlay: { } hint }) return Fail("the first attempt shows no pre-game board");
        var monitor = hint.Transform.Find("Monitor")?.SceneObject;
        if (monitor?.GetComponent<RenderToTextureScript>() is not { isRendering: true }) return Fail("the monitor does not film the patient");
        if (monitor.Transform.Find("Logo")?.SceneObject.GetComponent<CircleLogo>() is not { } logo || !logo.SceneObject.ActiveInHierarchy)
            return Fail("the badge is hidden out of store review");
        // the badge rests on its first quarter turn for two seconds
        if (!game.RunUntil(() => logo.rotationIntex == 1 && Math.Abs(logo.Transform.EulerAngles.Z - 90f) < 0.01f, 900))
            return Fail($"the badge did not make its quarter turn (at {logo.Transform.EulerAngles.Z:0.0})");
        game.Shoot(picture, 2);
        return Pictures.Judge(picture) ? 0 : 1;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
