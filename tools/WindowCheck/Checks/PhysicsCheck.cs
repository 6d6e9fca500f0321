/*
 * Builds a small scene in code and tests two things in one run, each by numbers as well as by
 * pictures. Run registers Build under the scene name, and loading the scene creates ground, car
 * and ball. GameSuspension then retunes the wheels on each update while the car settles. Run looks
 * up the car and ball by their object names, checks the car first, and only then sets the ball
 * moving and slows time, so the settling happens at normal speed.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// The 3D physics as the player sees it: a 1,000 kg car tuned as the game tunes it (its suspension from the sprung
/// mass and a 10,000 N down-force) standing on its four wheels, and a ball flying past in slow motion, drawn between
/// the physics steps. Pictures: physics-car.png (the car at rest, seen from the side at wheel height) and
/// physics-slow-1.png, physics-slow-2.png (two frames in a row at time scale 0.2: the ball has moved between them).
/// </summary>
public sealed class PhysicsCheck : IWindowCheck
{
    private const string SceneName = "PhysicsCheck";

    public string Name => "physics";

    public int Run(string outputDir)
    {
        string car = Path.Combine(outputDir, "physics-car.png");
        string slow1 = Path.Combine(outputDir, "physics-slow-1.png");
        string slow2 = Path.Combine(outputDir, "physics-slow-2.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 960, Height = 540, FixedFrameTime = 1f / 60f });
        SceneManager.Register(SceneName, Build);
        host.LoadScene(SceneName);
        // The run length is a total frame count, as the later FramesRun + n calls show: 180 frames
        // of 1/60 s give the car 3 s to settle before its picture.
        host.Run(180, car);
        var vehicle = SceneObject.Find("Car")!.GetComponent<Rigidbody>()!;
        var wheels = vehicle.SceneObject.GetComponentsInChildren<WheelCollider>();
        // A car still bouncing or sliding fails even with its wheels down. The failure is only
        // printed here, so the ball is still tested and its pictures are still taken.
        bool standing = wheels.All(w => w.IsGrounded) && vehicle.Velocity.Length() < 0.05f;
        if (!standing) Console.Error.WriteLine($"window check: the car is not standing on its wheels ({wheels.Count(w => w.IsGrounded)} grounded, {vehicle.Velocity.Length():F2} m/s)");

        var ball = SceneObject.Find("Ball")!;
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(20f, 0f, 0f);
        // Each 1/60 s frame now advances the game by 1/300 s, so a ball moving only on longer
        // physics steps would stand still in some frames.
        Time.TimeScale = 0.2f;
        host.Run(host.FramesRun + 14);
        host.Run(host.FramesRun + 1, slow1);
        float x1 = ball.Transform.Position.X;
        host.Run(host.FramesRun + 1, slow2);
        float x2 = ball.Transform.Position.X;
        // 20 / 300 is about 0.067 m per frame; the 0.05 limit leaves a little room below that.
        bool smooth = x2 > x1 + 0.05f; // 20 m/s for 1/300 s
        if (!smooth) Console.Error.WriteLine($"window check: the slow ball was drawn at x={x1} then x={x2}: it should move every frame");
        // The pictures are judged only when both measurements passed.
        return standing && smooth && Pictures.Judge(car, slow1, slow2) ? 0 : 1;
    }

    private static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.4f, 0.42f, 0.46f);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1.4f, -6.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, -30f, 0f);
        sun.AddComponent<Light>();

        // One metre thick and centred at -0.5, so its top face lies at y = 0.
        var ground = Shape("Ground", BuiltinMesh.Box, new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), new Color(0.55f, 0.62f, 0.50f));
        ground.AddComponent<BoxCollider>();
        var checker = new Texture2D(2, 2) { Name = "Checker", Smooth = false };
        // Texels whose x + y is even are white: (0,0) and (1,1). One repeat per metre of the 60 m
        // ground makes each texel half a metre.
        for (int i = 0; i < 4; i++) checker.SetPixel(i % 2, i / 2, (i % 2 + i / 2) % 2 == 0 ? Color.White : new Color(0.8f, 0.84f, 0.78f));
        checker.Apply();
        var groundMaterial = ground.GetComponent<MeshRenderer>()!.SharedMaterial!;
        groundMaterial.MainTexture = checker;
        groundMaterial.SetTextureScale(Material.MainTextureProperty, new Vector2(60f, 60f)); // half-metre squares

        // The car side on to the camera: its forward is +x.
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 0.3f, 0f);
        car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.6f, 0f);
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        // Level with the wheel centres and midway between them, so the four wheels share the 1,000
        // kg equally, 250 kg each.
        body.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        Shape("Body", BuiltinMesh.Box, new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.6f, 4f), new Color(0.80f, 0.10f, 0.12f), car.Transform);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new SceneObject("Wheel", false, car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.3f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            Shape("Tyre", BuiltinMesh.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.25f, 0.7f), new Color(0.08f, 0.08f, 0.09f), w.Transform);
        }
        car.AddComponent<GameSuspension>();
        car.AddComponent<ConstantForce>().RelativeForce = new Vector3(0f, -10000f, 0f);

        var ball = Shape("Ball", BuiltinMesh.Sphere, new Vector3(-7f, 1.8f, 2f), new Vector3(0.5f), new Color(0.95f, 0.85f, 0.2f));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        // Without gravity the ball hangs at its start until Run gives it a speed, then flies
        // level.
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    /// <summary>The game's suspension tuning and wheel models: spring and damper from the sprung mass, each tyre where its wheel is.</summary>
    private sealed class GameSuspension : Component
    {
        protected override void Update()
        {
            var rb = GetComponent<Rigidbody>()!;
            foreach (var w in SceneObject.GetComponentsInChildren<WheelCollider>())
            {
                float sprung = w.SprungMass, k = MathF.Pow(MathF.Sqrt(sprung) * 10f, 2f);
                // With 250 kg on a wheel, k = (sqrt(250) * 10)^2 = 25,000 and the damper is 1.6 *
                // sqrt(25,000 * 250) = 4,000, which is 0.8 of critical damping.
                w.SuspensionSpring = w.SuspensionSpring with { Spring = k, Damper = 2f * 0.8f * MathF.Sqrt(k * sprung) };
                // The centre of mass's height above the wheel's bottom, less 3 cm: 0.3 - 0.3 +
                // 0.35 - 0.03 = 0.32.
                w.ForceAppPointDistance = rb.CenterOfMass.Y - Transform.InverseTransformPoint(w.Transform.Position).Y + w.Radius - 0.03f;
                // Chosen so that k * distance * target equals the weight on the wheel; the extra
                // down-force is not counted.
                w.SuspensionDistance = sprung * Physics.Gravity.Length() / (w.SuspensionSpring.TargetPosition * k);
                w.GetWorldPose(out var p, out var q);
                // The tyre must stay the wheel's first child. The quarter turn below lays the
                // cylinder's axis along the axle.
                var tyre = w.Transform.GetChild(0);
                tyre.Position = p;
                tyre.Rotation = q * Quat.Euler(0f, 0f, 90f);
            }
        }
    }

    /// <summary>
    /// Position is in world space without a parent and local with one. Each call makes its own
    /// material, so texturing the ground leaves the other shapes alone; colliders are left to the
    /// caller.
    /// </summary>
    private static SceneObject Shape(string name, BuiltinMesh kind, Vector3 position, Vector3 scale, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name, false, parent);
        if (parent is null) o.Transform.Position = position;
        else o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Get(kind);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return o;
    }
}
