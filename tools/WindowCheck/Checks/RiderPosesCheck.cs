/*
 * Builds a small lit scene with a floor and three placed vehicles, turns one rider into a ragdoll
 * with an injured bone, and judges a single picture of it all. The scene callback fills two
 * captured locals, the list of missing templates and the ragdoll to lay down, which the code after
 * the first frames reads. So the scene has to be loaded and run before the ragdoll is touched, and
 * the injury has to come before the last frames, which take the picture.
 */
using System.Numerics;
using Game.Characters;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// The rider up close: sitting at the wheel of the open buggy, the stuntman standing on his launch pad, and a rider's
/// ragdoll lying with a bone broken, its skin see-through over the skeleton. Picture: rider-poses.png.
/// </summary>
public sealed class RiderPosesCheck : IWindowCheck
{
    public string Name => "rider-poses";

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "rider-poses.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 960, Height = 540, FixedFrameTime = 1f / 60f });
        ContentLoader.Install();
        var missing = new List<string>();
        RagdollController? lying = null;
        SceneManager.Register("RiderPosesCheck", _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            var camera = cam.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Parse("#9FD3F5");
            camera.FieldOfView = 40f;
            cam.Transform.Position = new Vector3(0.6f, 2.4f, 6.4f);
            cam.Transform.LookAt(new Vector3(0f, 0.7f, 0.6f));
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50f, 150f, 0f);
            var floor = new SceneObject("Floor");
            floor.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Get(BuiltinMesh.Plane);
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor") { Color = Color.Parse("#6E7B86") };
            floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.01f, 10f);
            Place("Cars/Buggy", new Vector3(1.3f, 0f, -0.3f), 35f);
            Place("Cars/Stuntman", new Vector3(-1.5f, 0f, 0.4f), 15f);
            // The same template as the line above, placed nearer the camera; it stays null if the
            // template is missing or its drive has no ragdollController.
            lying = Place("Cars/Stuntman", new Vector3(-0.4f, 0f, 2.3f), -60f)?.ragdollController;
        });
        host.LoadScene("RiderPosesCheck");
        host.Run(20);
        if (lying is not null)
        {
            lying.EnableRagdoll(true);
            // Run takes a total frame count, not an increment: 20 frames have run, so this goes on
            // to 110, giving the body 1.5 seconds at 1/60 to fall.
            host.Run(host.FramesRun + 90);
            var skeleton = lying.GetComponent<RagdollSkeleton>()!;
            // First throws if the skeleton lists no injury for this bone.
            skeleton.WasInjury(skeleton.injuries.First(p => p.boneType == BoneTypes.LeftTibia));
        }
        host.Run(host.FramesRun + 4, shot);
        if (missing.Count > 0 || lying is null)
        {
            Console.Error.WriteLine("window check: templates missing: " + string.Join(", ", missing));
            return 1;
        }
        return Pictures.Judge(shot) ? 0 : 1;

        RearWheelDrive? Place(string path, Vector3 at, float yaw)
        {
            var template = Resources.Load<SceneObject>(path);
            if (template is null) { missing.Add(path); return null; }
            var o = SceneObject.Instantiate(template);
            var body = o.GetComponent<Rigidbody>()!;
            // Kinematic, so gravity and contacts leave the vehicle at the pose set below.
            body.IsKinematic = true;
            body.Position = at;
            body.Rotation = Quat.Euler(0f, yaw, 0f);
            var drive = o.GetComponent<RearWheelDrive>()!;
            drive.Enabled = false;
            return drive;
        }
    }
}
