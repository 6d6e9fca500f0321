/*
 * Builds a bare scene with a camera, a light and a floor, stands the vehicles in a row and takes
 * one picture at the end of a 30-frame run. Run registers the scene's builder, loads the scene and
 * runs the host; the builder notes in a list shared with Run the vehicles whose templates did not
 * load. Run reads that list after the frames and returns 1 if it holds a name, before the picture
 * is judged.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// Every vehicle of the default roster on a showroom floor, seen from the front quarter, so each one can be told
/// apart at a glance. Picture: cars.png.
/// </summary>
public sealed class CarsCheck : IWindowCheck
{
    /// <summary>
    /// Each name completes a resource path, such as "Cars/Rocket", and its index sets the vehicle's
    /// place in the row.
    /// </summary>
    private static readonly string[] Cars = ["Rocket", "Buggy", "Cruiser", "Pickup", "Monster", "Crusher"];

    public string Name => "cars";

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "cars.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 960, Height = 540, FixedFrameTime = 1f / 60f });
        ContentLoader.Install();
        var missing = new List<string>();
        SceneManager.Register("CarsCheck", _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            var camera = cam.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Parse("#9FD3F5");
            cam.Transform.SetPositionAndRotation(new Vector3(0f, 5.5f, 17f), Quat.Euler(15f, 180f, 0f));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
            var floor = new SceneObject("Floor");
            floor.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Get(BuiltinMesh.Plane);
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { Color = Color.Parse("#6E7B86") };
            floor.Transform.LocalScale = new Vector3(6f, 1f, 6f);
            for (int i = 0; i < Cars.Length; i++)
            {
                var template = Resources.Load<SceneObject>("Cars/" + Cars[i]);
                // A missing template leaves its place empty and the loop goes on, so one run
                // reports all the missing names.
                if (template is null) { missing.Add(Cars[i]); continue; }
                var car = SceneObject.Instantiate(template);
                var body = car.GetComponent<Rigidbody>()!;
                // Kinematic, so gravity does not pull the car down; the floor gets a mesh here but
                // no collider.
                body.IsKinematic = true;
                // Centred on x = 0 for six vehicles: i = 0 gives -11.5 and i = 5 gives -11.5 + 23
                // = 11.5. A seventh would stand at 16.1 and put the row off centre.
                body.Position = new Vector3(-11.5f + i * 4.6f, 0f, 0f);
                body.Rotation = Quat.Euler(0f, 30f, 0f);
                car.GetComponent<RearWheelDrive>()!.Enabled = false;
            }
        });
        host.LoadScene("CarsCheck");
        host.Run(30, shot);
        if (missing.Count > 0)
        {
            Console.Error.WriteLine("window check: vehicle templates missing: " + string.Join(", ", missing));
            return 1;
        }
        return Pictures.Judge(shot) ? 0 : 1;
    }
}
