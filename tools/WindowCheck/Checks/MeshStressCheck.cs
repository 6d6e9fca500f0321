using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// Dynamic meshes under churn: 24 meshes are rebuilt every frame for 300 frames, growing (up to 30,000 vertices),
/// shrinking, emptied, with fewer vertices than their old indices reach (for a frame), and with sub-meshes coming
/// and going, while each is drawn. Nothing may crash; run it under MALLOC_PERTURB_ and MALLOC_CHECK_ to catch an
/// upload whose length does not match its buffer. No picture: the shapes are random.
/// </summary>
public sealed class MeshStressCheck : IWindowCheck
{
    public string Name => "mesh-stress";

    private const int Meshes = 24, Frames = 300;

    public int Run(string outputDir)
    {
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
        SceneManager.Register("MeshStress", _ => Build());
        host.LoadScene("MeshStress");
        var meshes = Enumerable.Range(0, Meshes).Select(i => SceneObject.Find($"Mesh {i}")!.GetComponent<MeshFilter>()!.Mesh).ToArray();
        var rng = new Random(48);
        long vertices = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            foreach (var mesh in meshes)
            {
                int kind = rng.Next(10);
                if (kind == 0) { mesh.Clear(); continue; }
                int n = kind == 1 ? rng.Next(0, 4) : kind == 2 ? rng.Next(10_000, 30_001) : rng.Next(3, 3000);
                var v = new Vector3[n];
                for (int i = 0; i < n; i++) v[i] = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle());
                mesh.Vertices = v;
                vertices += n;
                // now and then the old indices stay for a frame, reaching past the fewer vertices
                if (kind == 3) continue;
                if (rng.Next(3) == 0)
                {
                    var c = new Color[n];
                    Array.Fill(c, new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
                    mesh.Colors = c;
                    mesh.Uv = new Vector2[n];
                    mesh.Normals = new Vector3[n];
                }
                int subMeshes = rng.Next(1, 4);
                for (int s = 0; s < subMeshes; s++)
                {
                    int t = n == 0 ? 0 : rng.Next(0, Math.Min(n * 2, 20_000)) * 3;
                    var tris = new int[t];
                    for (int i = 0; i < t; i++) tris[i] = rng.Next(n);
                    if (s == 0) mesh.Triangles = tris;
                    else mesh.SetTriangles(tris, s);
                }
            }
            host.Run(1);
        }
        Console.WriteLine($"window check: {Meshes * Frames} mesh rebuilds with {vertices} vertices in all, each drawn");
        return 0;
    }

    private static void Build()
    {
        RenderSettings.Fog = false;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        camera.AddComponent<Camera>().FieldOfView = 50f;
        var lit = new Material("Lit");
        var unlit = new Material("Unlit") { ShaderName = "Unlit/Color" };
        for (int i = 0; i < Meshes; i++)
        {
            var o = new SceneObject($"Mesh {i}");
            o.Transform.Position = new Vector3((i % 4 - 1.5f) * 2.5f, (i / 4 - 2.5f) * 2.5f, 0f);
            o.AddComponent<MeshFilter>().Mesh = new Mesh($"Churn {i}");
            o.AddComponent<MeshRenderer>().SharedMaterials = i % 2 == 0 ? [lit, unlit, lit] : [unlit];
        }
    }
}
