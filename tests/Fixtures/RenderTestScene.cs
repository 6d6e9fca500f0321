/*
 * Builds a drawing scene from code when SceneManager loads the name given to Register. Build sets
 * up sky, fog, camera and sun, then the ground, ramp and boxes, and last the car, whose
 * TestSceneMotion component receives the boxes that spin. The meshes come from Shape, which makes
 * a new material for each object, so Build and BuildCar can change one material without touching
 * the others. The wheels' name, size and tilt must agree with what TestSceneMotion expects.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Fixtures;

/// <summary>
/// A scene that exercises the drawing: a chequered ground with fog and a gradient sky, a ramp, rows of coloured
/// boxes (some spinning), a lit car-like shape that drives forward with turning wheels, headlights (emission),
/// a tinted see-through windscreen and a point light. It moves only through game time, so a run of N frames ends
/// in the same state with or without a window.
/// </summary>
public static class RenderTestScene
{
    public const string SceneName = "RenderTest";

    /// <summary>Registers the scene under <see cref="SceneName"/> with this many boxes.</summary>
    public static void Register(int boxes = 40) => SceneManager.Register(SceneName, s => Build(s, boxes));

    public static void Build(Scene scene, int boxes)
    {
        // A count outside the range is pulled to the nearer bound, so -5 builds the scene with no
        // boxes.
        boxes = Math.Clamp(boxes, 0, 10000);
        RenderSettings.SetSkyGradient(new Color(0.22f, 0.42f, 0.78f), new Color(0.78f, 0.84f, 0.90f), new Color(0.62f, 0.68f, 0.74f));
        RenderSettings.AmbientLight = new Color(0.35f, 0.37f, 0.42f);
        RenderSettings.Fog = true;
        // The same colour as the second one of the sky gradient, so distant ground fades into it;
        // change both together.
        RenderSettings.FogColor = new Color(0.78f, 0.84f, 0.90f);
        RenderSettings.FogStartDistance = 18f;
        RenderSettings.FogEndDistance = 75f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 7f, -12f);
        // The position is set first, because the aim is worked out from where the camera stands.
        camObj.Transform.LookAt(new Vector3(0f, 1f, 10f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 200f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.96f, 0.88f);
        sunLight.Intensity = 1.0f;

        var ground = Shape("Ground", BuiltinMesh.Plane, new Vector3(0f, 0f, 30f), new Vector3(8f, 1f, 12f), new Color(0.55f, 0.62f, 0.50f));
        var checker = new Texture2D(8, 8) { Name = "Checker", Smooth = false };
        // Integer division makes blocks of 4 by 4 pixels: (3, 0) sums to 0 and is white, (4, 0)
        // sums to 1 and is tinted, (4, 4) sums to 2 and is white again.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Color.White : new Color(0.82f, 0.85f, 0.80f));
        checker.Apply();
        var groundMat = ground.GetComponent<MeshRenderer>()!.SharedMaterial!;
        groundMat.MainTexture = checker;
        // 16 to 24 is the same ratio as the ground's scale of 8 to 12, so the squares are not
        // stretched.
        groundMat.SetTextureScale(Material.MainTextureProperty, new Vector2(16f, 24f));

        Shape("Ramp", BuiltinMesh.Wedge, new Vector3(0f, 1f, 14f), new Vector3(4f, 2f, 6f), new Color(0.85f, 0.55f, 0.20f));

        var spinning = new List<Transform>();
        // Each side gets half the boxes in a roughly square block: 40 boxes make 20 a side, and
        // the root 4.47 rounds up to 5 per row.
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(boxes / 2f)));
        for (int i = 0; i < boxes; i++)
        {
            // Even boxes go left and odd ones right, and each pair shares k. With 5 per row, box
            // 13 has k 6, so it stands at x 6.6 and z 3.8.
            int side = i % 2 == 0 ? -1 : 1;
            int k = i / 2;
            float x = side * (5f + (k % perRow) * 1.6f);
            float z = 2f + (k / perRow) * 1.8f;
            // Each box takes its size, three colour channels and turn from Rng in this order, so
            // an extra draw changes the look of all later boxes.
            float size = 0.6f + Rng.Value * 0.6f;
            var color = new Color(0.3f + 0.7f * Rng.Value, 0.3f + 0.7f * Rng.Value, 0.3f + 0.7f * Rng.Value);
            // Half the size as height rests the box on the ground, whatever size was drawn.
            var box = Shape($"Box {i}", BuiltinMesh.Box, new Vector3(x, size / 2f, z), new Vector3(size), color);
            box.Transform.EulerAngles = new Vector3(0f, Rng.Range(0f, 90f), 0f);
            if (i % 5 == 0) spinning.Add(box.Transform);
        }

        // The car is complete before the motion component is added, since that component looks for
        // the wheels among the car's children.
        var car = BuildCar();
        var driver = car.AddComponent<TestSceneMotion>();
        driver.Spinning = spinning;
    }

    private static SceneObject BuildCar()
    {
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 0f, 4f);
        car.Transform.EulerAngles = new Vector3(0f, 160f, 0f); // facing the camera, a little turned
        var body = Shape("Body", BuiltinMesh.Box, new Vector3(0f, 0.65f, 0f), new Vector3(1.8f, 0.6f, 4f), new Color(0.80f, 0.10f, 0.12f), car.Transform);
        body.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Glossiness", 0.5f);
        Shape("Cabin", BuiltinMesh.Box, new Vector3(0f, 1.2f, -0.3f), new Vector3(1.5f, 0.5f, 2f), new Color(0.70f, 0.08f, 0.10f), car.Transform);
        // The cabin's front face is at z -0.3 + 1 = 0.7, so 0.74 holds the glass just clear of it.
        var glass = Shape("Windscreen", BuiltinMesh.Quad, new Vector3(0f, 1.2f, 0.74f), new Vector3(1.4f, 0.45f, 1f), new Color(0.55f, 0.75f, 0.95f, 0.45f), car.Transform);
        glass.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f); // the quad faces -z; the car's front is +z
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Transparent = true;
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            // TestSceneMotion finds the wheels by this exact name among the car's direct children
            // and rolls them with a radius of 0.38, half of 0.76. The same 0.38 as height makes
            // them touch the ground.
            var wheel = Shape("Wheel", BuiltinMesh.Cylinder, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.12f, 0.76f), new Color(0.08f, 0.08f, 0.09f), car.Transform);
            // Lays the cylinder's upright axis across the car, so a turn about its own up axis
            // rolls the wheel.
            wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var lamp = Shape("Headlight", BuiltinMesh.Sphere, new Vector3(x, 0.7f, 2f), new Vector3(0.3f, 0.2f, 0.1f), new Color(0.9f, 0.9f, 0.8f), car.Transform);
            lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(1f, 0.95f, 0.6f);
        }
        var glow = new SceneObject("Car Light", false, car.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var point = glow.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(1f, 0.7f, 0.3f);
        point.Intensity = 1.2f;
        point.Range = 6f;
        return car;
    }

    /// <summary>
    /// The position is in world coordinates without a parent and in the parent's coordinates with
    /// one.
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
