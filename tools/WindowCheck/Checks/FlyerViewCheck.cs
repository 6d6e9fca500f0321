using Game.Presentation.Cameras;
using Platform.Storage;

namespace WindowCheck.Checks;

/// <summary>
/// Gallivo's flyer gliding, seen from its own first-person camera once it has taken the view over (flyer-view.png),
/// and the same glide with the mirrored view stored as on (flyer-view-mirrored.png: left and right swapped, every
/// face still drawn from its outside).
/// </summary>
public sealed class FlyerViewCheck : IWindowCheck
{
    public string Name => "flyer-view";

    public int Run(string outputDir)
    {
        string view = Path.Combine(outputDir, "flyer-view.png"), mirrored = Path.Combine(outputDir, "flyer-view-mirrored.png");
        if (Glide(view, () => { }) is { } failure) return FlyerCheck.Fail(failure);
        if (Glide(mirrored, () => StoredSettings.SetInt(CameraMirrorController.CameraMirrorVerticalPrefs, 1)) is { } failure2) return FlyerCheck.Fail(failure2);
        return Pictures.Judge(view, mirrored) ? 0 : 1;
    }

    private static string? Glide(string view, Action store)
    {
        using (var game = GameWindow.StartPastTheFirstAttempts(store, "--title", "Gallivo"))
        {
            if (FlyerCheck.Fly(game, out var rider) is { } failure) return failure;
            if (!game.RunUntil(() => rider.cameraFPV is { SceneObject.ActiveSelf: true } && !rider.isAnimatingCameraFPV, 300))
                return "the first-person camera did not take the view over";
            game.RunUntil(() => false, 90);
            game.Shoot(view);
            Xdotool.Run("mouseup", "1");
        }
        return null;
    }
}
