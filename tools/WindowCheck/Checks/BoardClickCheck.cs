using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// The drawing test scene with its UI board: one click through the window's own input path must reach the board's
/// play button. Picture: click.png.
/// </summary>
public sealed class BoardClickCheck : IWindowCheck
{
    public string Name => "click";

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "click.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
        UiTestBoard.Board? board = null;
        SceneManager.Register("WindowCheck", scene =>
        {
            RenderTestScene.Build(scene, 40);
            board = UiTestBoard.Build();
        });
        host.LoadScene("WindowCheck");
        host.Run(10);

        var corners = ((RectTransform)board!.Play.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;  // pixels from the bottom left
        var windowPoint = new Vector2(centre.X, Screen.Height - centre.Y);
        host.Click(windowPoint);
        host.Run(20, shot);

        if (board.Clicks != 1)
        {
            Console.Error.WriteLine($"window check: the play button saw {board.Clicks} clicks after one click at {windowPoint}");
            return 1;
        }
        Console.WriteLine($"window check: one click at {windowPoint} reached the play button");
        return Pictures.Judge(shot) ? 0 : 1;
    }
}
