using Platform.Effects;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>The effects scene: a looping clip, particle bursts, a line, a trail, sprites. Picture: effects.png.</summary>
public sealed class EffectsCheck : IWindowCheck
{
    public string Name => "effects";

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "effects.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
        EffectsShowcase.Register();
        host.LoadScene(EffectsShowcase.SceneName);
        host.Run(90, shot);
        return Pictures.Judge(shot) ? 0 : 1;
    }
}
