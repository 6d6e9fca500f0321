namespace WindowCheck.Checks;

/// <summary>Gallivo's flyer gliding, seen from its own first-person camera once it has taken the view over. Picture: flyer-view.png.</summary>
public sealed class FlyerViewCheck : IWindowCheck
{
    public string Name => "flyer-view";

    public int Run(string outputDir)
    {
        string view = Path.Combine(outputDir, "flyer-view.png");
        using (var game = GameWindow.StartPastTheFirstAttempts("--title", "Gallivo"))
        {
            if (FlyerCheck.Fly(game, out var rider) is { } failure) return FlyerCheck.Fail(failure);
            if (!game.RunUntil(() => rider.cameraFPV is { SceneObject.ActiveSelf: true } && !rider.isAnimatingCameraFPV, 300))
                return FlyerCheck.Fail("the first-person camera did not take the view over");
            game.RunUntil(() => false, 90);
            game.Shoot(view);
            Xdotool.Run("mouseup", "1");
        }
        return Pictures.Judge(view) ? 0 : 1;
    }
}
