using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;

namespace WindowCheck.Checks;

/// <summary>
/// A hard crash of the default vehicle: an attempt on the first level played with the real mouse to the ramp's end,
/// then, once the damage is armed in the flight, the car is thrown nose first into the ground at 55 m/s. The body
/// must crumple and parts must fly off. Pictures: crash-before.png (the whole car in the flight),
/// crash-after.png (the crumpled car among its torn-off parts), both seen from beside the car.
/// </summary>
public sealed class CrashCheck : IWindowCheck
{
    public string Name => "crash";

    public int Run(string outputDir)
    {
        string before = Path.Combine(outputDir, "crash-before.png"), after = Path.Combine(outputDir, "crash-after.png");
        using var game = GameWindow.Start();
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var damage = car.carDamageController;
        var body = car.Transform.Find("Body")?.SceneObject.GetComponent<BlendShapeMesh>();
        if (damage is null || body is null) return Fail("the default vehicle has no damage");

        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        if (!game.RunUntil(() => damage.Enabled, 1200)) return Fail("the damage was not armed in the flight");
        if (!game.RunUntil(() => !car.addFlyingBoost, 600)) return Fail("the boost did not run out");
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => damage.Enabled, 600)) return Fail("the damage was not armed in the flight");
        // the camera stands beside the car for both pictures, so that the body fills them
        var rig = CameraMove.Instance;
        if (rig is not null) rig.Enabled = false;
        void Frame()
        {
            var at = car.Transform.Position;
            Camera.Main!.Transform.Position = at + new Vector3(5.5f, 2.5f, 4f);
            Camera.Main.Transform.LookAt(at);
        }
        Frame();
        game.Shoot(before, 1);
        // nose down, into the ground
        car.rigid.Rotation = Quat.Euler(55f, 0f, 0f);
        car.rigid.AngularVelocity = Vector3.Zero;
        car.rigid.Velocity = new Vector3(0f, -40f, 38f);
        float Dents() => body.GetBlendShapeWeight(0) + body.GetBlendShapeWeight(1) + body.GetBlendShapeWeight(2);
        if (!game.RunUntil(() => Dents() > 0f, 600)) return Fail("the crash did not dent the body");
        game.RunUntil(() => false, 40);
        Frame();
        game.Shoot(after, 1);
        int fallen = damage.carParts.Count(p => !p.Attached);
        Console.WriteLine($"window check: dents {body.GetBlendShapeWeight(0):F0}, {body.GetBlendShapeWeight(1):F0}, {body.GetBlendShapeWeight(2):F0}; {fallen} of {damage.carParts.Count} parts off");
        if (fallen == 0) return Fail("no part came off");
        return Pictures.Judge(before, after) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
