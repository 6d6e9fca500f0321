using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// A wall of flat-coloured cubes that share one mesh and one look, so that they are drawn together, each in its own
/// colour and place: a glowing cube in the middle of the row breaks the run, a mirrored cube (a negative scale) sits in
/// it, a cube whose renderer was switched off is missing, and a cube whose object was switched off and on again and
/// a renderer switched back on are drawn. The picture is read back at each cube's middle. Picture: instancing.png.
/// </summary>
public sealed class InstancingCheck : IWindowCheck
{
    public string Name => "instancing";

    private static readonly Color Grey = new(0.25f, 0.25f, 0.25f);

    private static readonly Color[] Colors =
    {
        Color.Red, Color.Green, Color.Blue, Color.Yellow,
        new(0f, 1f, 1f), new(1f, 0f, 1f), Color.White, new(1f, 0.5f, 0f),
        new(0.5f, 0f, 1f), new(0f, 0.5f, 0f), new(0.5f, 0.5f, 1f), Color.Black,
    };

    // the cell of the glowing cube, the mirrored one, the one switched off, the object switched off and on, the
    // renderer switched off and on
    private const int Glowing = 5, Mirrored = 2, Hidden = 9, Reactivated = 7, Reenabled = 10;
    private static readonly Color Glow = new(1f, 0.9f, 0.6f);

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "instancing.png");
        var at = new Vector2[Colors.Length];
        using (var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f }))
        {
            SceneManager.Register("Instancing", _ => Build());
            host.LoadScene("Instancing");
            host.Run(3);
            SceneObject.Find($"Cube {Hidden}")!.GetComponent<MeshRenderer>()!.Enabled = false;
            var again = SceneObject.Find($"Cube {Reactivated}")!;
            again.SetActive(false);
            var renderer = SceneObject.Find($"Cube {Reenabled}")!.GetComponent<MeshRenderer>()!;
            renderer.Enabled = false;
            host.Run(5);
            again.SetActive(true);
            renderer.Enabled = true;
            host.Run(8, shot);
            var camera = Camera.Main!;
            for (int i = 0; i < Colors.Length; i++)
            {
                var p = camera.WorldToScreenPoint(CellPosition(i));
                at[i] = new Vector2(p.X, Screen.Height - p.Y);
            }
        }
        if (!Pictures.Judge(shot)) return 1;
        var picture = Texture2D.FromPng(File.ReadAllBytes(shot)) ?? throw new InvalidOperationException("the picture cannot be read");
        int failed = 0;
        for (int i = 0; i < Colors.Length; i++)
        {
            var want = i == Hidden ? Grey : i == Glowing ? Glow : Colors[i];
            var c = picture.GetPixel((int)at[i].X, picture.Height - 1 - (int)at[i].Y);
            if (Near(c, want)) continue;
            Console.Error.WriteLine($"window check: cube {i} shows {c.ToHex()} at ({at[i].X:0}, {at[i].Y:0}), not {want.ToHex()}");
            failed++;
        }
        if (failed == 0) Console.WriteLine("window check: each cube of the shared run shows its own colour in its own place");
        return failed == 0 ? 0 : 1;
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;

    private static Vector3 CellPosition(int i) => new((i % 4 - 1.5f) * 2f, (1 - i / 4) * 2f, 0f);

    private static void Build()
    {
        RenderSettings.Fog = false;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        var c = camera.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = Grey;
        c.FieldOfView = 50f;

        var flat = new Material("Flat") { ShaderName = "Unlit/Color" };
        for (int i = 0; i < Colors.Length; i++)
        {
            var o = new SceneObject($"Cube {i}");
            o.Transform.Position = CellPosition(i);
            o.Transform.LocalScale = i == Mirrored ? new Vector3(-1.2f, 1.2f, 1.2f) : new Vector3(1.2f);
            o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
            var material = new Material(flat) { Color = Colors[i] };
            if (i == Glowing) material = new Material(flat) { Color = Color.Black, EmissionColor = Glow };
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}
