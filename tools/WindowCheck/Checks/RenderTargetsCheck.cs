using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// A second camera drawing a red cube on blue into an anti-aliased render texture that a UI raw image shows at the
/// top left (and that reads back at its own size with blended edges), and a third camera with a viewport drawing a
/// yellow cube on magenta into the bottom right quarter of the screen, over the main camera's grey. The picture is
/// read back: each part must show its own camera. Then the preview camera stops and its image goes for 1000 frames:
/// shown again, it shows the same picture (a render target's pixels are kept while it lives). Pictures: targets.png,
/// targets-kept.png.
/// </summary>
public sealed class RenderTargetsCheck : IWindowCheck
{
    public string Name => "targets";

    private static readonly Color Grey = new(0.25f, 0.25f, 0.25f), Blue = new(0.1f, 0.2f, 1f), Magenta = new(1f, 0f, 1f);

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "targets.png"), kept = Path.Combine(outputDir, "targets-kept.png");
        const int width = 540, height = 960;
        Texture2D copy;
        using (var host = new WindowHost(new WindowOptions { Title = "window check", Width = width, Height = height, FixedFrameTime = 1f / 60f }))
        {
            SceneManager.Register("Targets", _ => Build());
            host.LoadScene("Targets");
            host.Run(5, shot);
            var preview = Camera.AllCameras.First(c => c.TargetTexture is not null);
            copy = preview.TargetTexture!.ToTexture2D();
            // drawn once and kept (as a vehicle's picture is for every later garage): the camera stops, the image
            // goes for longer than the window keeps GPU copies nothing draws, and shows the same picture again
            preview.Enabled = false;
            var image = SceneObject.Find("Preview")!;
            image.SetActive(false);
            int rate = Time.TargetFrameRate;
            Time.TargetFrameRate = 0; // as fast as the machine draws
            host.Run(host.FramesRun + 1000);
            Time.TargetFrameRate = rate;
            image.SetActive(true);
            host.Run(host.FramesRun + 3, kept);
        }
        var keptPicture = Texture2D.FromPng(File.ReadAllBytes(kept)) ?? throw new InvalidOperationException("the picture cannot be read");
        if (keptPicture.GetPixel(130, keptPicture.Height - 1 - 130) is not { R: > 0.5f, G: < 0.3f, B: < 0.3f })
        {
            Console.Error.WriteLine($"window check: a render texture drawn once and shown again 1000 frames later lost its picture (its middle is {keptPicture.GetPixel(130, keptPicture.Height - 1 - 130).ToHex()}, see {kept})");
            return 1;
        }
        // the anti-aliased texture reads back at its own size, its cube's edges blended into the background
        int blended = 0;
        for (int y = 0; y < copy.Height; y++)
            for (int x = 0; x < copy.Width; x++)
                if (copy.GetPixel(x, y) is { R: > 0.25f and < 0.85f, B: > 0.25f and < 0.85f }) blended++;
        if (copy.Width != 256 || copy.Height != 256 || !Near(copy.GetPixel(5, 5), Blue) || blended < 40)
        {
            Console.Error.WriteLine($"window check: the render texture read back as {copy.Width}x{copy.Height} with corner {copy.GetPixel(5, 5).ToHex()} and {blended} blended edge pixels");
            return 1;
        }
        if (!Pictures.Judge(shot)) return 1;
        var picture = Texture2D.FromPng(File.ReadAllBytes(shot)) ?? throw new InvalidOperationException("the picture cannot be read");
        // pixels from the top left, as the window shows them
        Color At(int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);
        var checks = new (string what, int x, int y, Func<Color, bool> holds)[]
        {
            ("the raw image's background (the preview camera's blue)", 30, 30, c => Near(c, Blue)),
            ("the raw image's middle (the preview camera's red cube)", 130, 130, c => c.R > 0.5f && c.G < 0.3f && c.B < 0.3f),
            ("the viewport's edge (the corner camera's magenta)", width / 2 + 10, height * 3 / 4 + 10, c => Near(c, Magenta)),
            ("the viewport's middle (the corner camera's yellow cube)", width * 3 / 4, height * 7 / 8, c => c.R > 0.5f && c.G > 0.5f && c.B < 0.3f),
            ("the rest of the screen (the main camera's grey)", width / 4, height / 2, c => Near(c, Grey)),
            ("beside the viewport (the main camera's grey)", width / 2 - 10, height - 10, c => Near(c, Grey)),
        };
        int failed = 0;
        foreach (var (what, x, y, holds) in checks)
        {
            var c = At(x, y);
            if (holds(c)) continue;
            Console.Error.WriteLine($"window check: {what} at ({x}, {y}) is {c.ToHex()}");
            failed++;
        }
        if (failed == 0) Console.WriteLine("window check: the raw image shows its render texture and the viewport camera draws its part");
        return failed == 0 ? 0 : 1;
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    private static void Build()
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f);

        var main = CameraAt("Main Camera", new Vector3(0f, 0f, -10f), Grey);
        main.SceneObject.Tag = Camera.MainCameraTag;
        Cube("Far away", new Vector3(0f, 0f, 500f), Color.White);

        var preview = CameraAt("Preview Camera", new Vector3(100f, 0f, -4f), Blue);
        preview.TargetTexture = new RenderTexture(256, 256, antiAliasing: 4);
        Cube("Red", new Vector3(100f, 0f, 0f), Color.Red);

        var corner = CameraAt("Corner Camera", new Vector3(-100f, 0f, -4f), Magenta);
        corner.Rect = new Rect(0.5f, 0f, 0.5f, 0.25f);
        corner.Depth = 1f;
        Cube("Yellow", new Vector3(-100f, 0f, 0f), Color.Yellow);

        var canvasObject = new SceneObject("Canvas", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        var imageObject = new SceneObject("Preview", rectTransform: true, canvasObject.Transform);
        var rt = (RectTransform)imageObject.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(260f, 260f);
        rt.AnchoredPosition = Vector2.Zero;
        imageObject.AddComponent<RawImage>().Texture = preview.TargetTexture;
    }

    private static Camera CameraAt(string name, Vector3 position, Color background)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        c.FieldOfView = 50f;
        return c;
    }

    private static void Cube(string name, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(20f, 35f, 0f);
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
    }
}
