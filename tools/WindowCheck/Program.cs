using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using Platform.Window;

// Opens the window on the drawing test scene with its UI board, clicks the board's play button through the
// window's own input path and checks that the button's listener ran; then shows the effects scene (a looping
// clip, particle bursts, a line, a trail, sprites). Optional arguments: PNG files for the last frame of each.
// Exit code 0 when the click arrived and both pictures were saved.
string? screenshot = args.Length > 0 ? args[0] : null;
string? effectsShot = args.Length > 1 ? args[1] : null;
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
host.Run(20, screenshot);

if (board.Clicks != 1)
{
    Console.Error.WriteLine($"window check: the play button saw {board.Clicks} clicks after one click at {windowPoint}");
    return 1;
}
Console.WriteLine($"window check: one click at {windowPoint} reached the play button");

Platform.Effects.EffectsShowcase.Register();
host.LoadScene(Platform.Effects.EffectsShowcase.SceneName);
host.Run(host.FramesRun + 90, effectsShot);
foreach (var file in new[] { screenshot, effectsShot })
    if (file is not null && !File.Exists(file))
    {
        Console.Error.WriteLine($"window check: no picture at {file}");
        return 1;
    }
return 0;
