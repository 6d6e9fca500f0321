using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation.Weather;
using Platform.Core;
using Platform.Render;

namespace WindowCheck.Checks;

/// <summary>
/// The weather a player drives into, played with the real mouse: the forest's morning fog closes in as the car sets
/// off (its fog trigger at the start draws the fog to a few metres), and the city's rain falls over the run-up under
/// the storm; at night the city's street lamps light up one by one as the car passes them (in high quality, switched
/// on as a player would in the settings). Pictures: weather-fog.png, weather-rain.png, weather-night.png.
/// </summary>
public sealed class WeatherCheck : IWindowCheck
{
    public string Name => "weather";

    public int Run(string outputDir)
    {
        var shots = new List<string>();
        string fog = Path.Combine(outputDir, "weather-fog.png"), rain = Path.Combine(outputDir, "weather-rain.png");
        if (Play("5", fog, () =>
            {
                var trigger = SceneObject.Find("MorningFog")?.GetComponent<TriggerFog>();
                return trigger is { fogTriggered: true } && RenderSettings.FogEndDistance < 71f;
            }, "the forest's morning fog did not close in") is { } f1) return Fail(f1);
        shots.Add(fog);
        if (Play("3", rain, () => SceneObject.Find("Rain")?.GetComponent<Platform.Particles.ParticleSystem>() is { ParticleCount: > 4000 },
            "no rain fell over the city") is { } f2) return Fail(f2);
        shots.Add(rain);
        string night = Path.Combine(outputDir, "weather-night.png");
        if (Play("8", night, () => SceneObject.Find("NightLights/Lamp2")?.GetComponent<Light>() is { Enabled: true, Intensity: > 2f },
            "the night city's street lamps did not light up", highQuality: true) is { } f3) return Fail(f3);
        shots.Add(night);
        Console.WriteLine("window check: the forest's fog closed in, the city's rain fell and the night's lamps lit up");
        return Pictures.Judge(shots.ToArray()) ? 0 : 1;
    }

    private static string? Play(string level, string file, Func<bool> weather, string failure, bool highQuality = false)
    {
        using var game = GameWindow.StartPastTheFirstAttempts("--level", level);
        if (game.ReachPlayMenu() is { } menu) return menu;
        if (highQuality && Game.Presentation.QualityManager.Instance is { } quality) quality.HqEnabled = true;
        if (!game.PlayThroughTheUpgradeTutorial()) return "the upgrade tutorial did not end";
        if (!GameManager.inGameplay)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (!game.RunUntil(() => GameManager.inGameplay, 60)) return "a click on PLAY did not start an attempt";
        }
        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return "xdotool failed";
        bool met = game.RunUntil(weather, 900);
        if (met) game.Shoot(file, 20);
        Xdotool.Run("mouseup", "1");
        return met ? null : failure;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
