/*
 * Plays one run through a live game window, moving from stage to stage by waiting on the game's
 * own state, each wait with a limit. Run holds the order: the tablet must have opened before the
 * stroke, the button must be released before pieces are counted, and the ramp must stand before
 * PLAY, because the later distance tests measure from its parts. Mouse input goes through Xdotool
 * in display coordinates, so window points are offset by the host's position. A failed stage ends
 * the run with 1, and the pictures are judged only after the driving has passed.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Level.DrawRamp;
using Game.Vehicles;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The desert's ramp tablet played with the real mouse: the RAMP button opens it, a drag up and to the right
/// draws pieces, PLAY starts the run and the car drives up the drawn ramp and takes off at its end. Pictures:
/// drawramp-tablet.png (the drawing), drawramp-ramp.png (the car on the drawn ramp).
/// </summary>
public sealed class DrawRampCheck : IWindowCheck
{
    public string Name => "drawramp";

    public int Run(string outputDir)
    {
        string tablet = Path.Combine(outputDir, "drawramp-tablet.png"), ramp = Path.Combine(outputDir, "drawramp-ramp.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "2");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;
        var editor = LineCreator.Instance;
        if (editor is null) return Fail("the desert has no ramp tablet");
        // Waiting for the animation to finish as well keeps the click from aiming at a button
        // still on the move.
        if (!game.RunUntil(() => editor.tabletButtonAnim[0] is { show: true, IsAnimating: false }, 300)) return Fail("the RAMP button did not show");
        game.Click("Canvas-DrawRamp/TabletButton");
        if (!game.RunUntil(() => editor.tabletIsShown && !editor.tabletAnim[0].IsAnimating, 300)) return Fail("a click on RAMP did not open the tablet");

        // a stroke of some five piece lengths from the area's lower left, up and to the right
        var area = GameWindow.CentreOf("Canvas-DrawRamp/Tablet/DrawArea");
        var from = game.Host.Position + area + new Vector2(-110f, 60f);
        // Y grows downwards here, so the negative offset draws upwards.
        var to = from + new Vector2(110f, -75f);
        if (!Xdotool.Run("mousemove", Text(from.X), Text(from.Y), "mousedown", "1")) return 1;
        // The condition never holds, so this simply lets the game run on and take in the press
        // before the pointer moves.
        game.RunUntil(() => false, 3);
        for (int step = 1; step <= 30; step++)
        {
            // Small steps give the game a path to follow instead of one leap: step 10 lies a third
            // of the way, about 37 right and 25 up.
            var p = Vector2.Lerp(from, to, step / 30f);
            if (!Xdotool.Run("mousemove", Text(p.X), Text(p.Y))) return 1;
            game.RunUntil(() => false, 2);
        }
        if (!Xdotool.Run("mouseup", "1")) return 1;
        game.RunUntil(() => false, 10);
        int placed = editor.lineParts.Count(p => p.completed);
        // This minimum also keeps the index placed - 1 below from going negative.
        if (placed < 3) return Fail($"the drag drew {placed} pieces");
        var controller = editor.RampController!;
        if (!controller.rampParts[placed - 1].SceneObject.ActiveInHierarchy) return Fail("the drawn pieces did not shape the ramp");
        game.Shoot(tablet, 2);

        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 120)) return Fail("PLAY did not start the run");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        float lipZ = controller.rampParts[0].Position.Z + 5f;
        float maxZ = 0f, maxV = 0f;
        // The maxima are gathered inside the polled condition, so a failure can report the
        // farthest point even if the car rolled back. With the first part at z 100, the wait ends
        // beyond 107.
        if (!game.RunUntil(() => { maxZ = MathF.Max(maxZ, car.rigid.Position.Z); maxV = MathF.Max(maxV, car.rigid.Velocity.Length()); return car.rigid.Position.Z > lipZ + 2f; }, 1800))
            return Fail($"the car did not reach the drawn ramp (at {car.rigid.Position}, farthest z {maxZ:F1}, fastest {maxV:F1} m/s)");
        game.Shoot(ramp, 1);
        if (!game.RunUntil(() => car.afterJump, 600)) return Fail("the car did not take off");
        float jumpZ = SceneObject.FindFirstOfType<JumpTrigger>()!.Transform.Position.Z;
        // Two units of slack are allowed: with the trigger at z 120, a take-off at 118 passes.
        if (car.rigid.Position.Z < jumpZ - 2f) return Fail($"the car took off at z {car.rigid.Position.Z:F1}, before the drawn ramp's end ({jumpZ:F1})");
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        Console.WriteLine($"window check: {placed} pieces drawn by mouse became the ramp, and the car took off at z {car.rigid.Position.Z:F1}");
        return Pictures.Judge(tablet, ramp) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
