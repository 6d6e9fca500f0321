using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// Dynamic meshes under churn: 24 meshes are rebuilt every frame for 60 frames, growing (up to 30,000 vertices),
/// shrinking, emptied, with fewer vertices than their old indices reach (for a frame), with runs of vertices moved in
/// place, and with sub-meshes coming and going, while each is drawn. Nothing may crash; run it under MALLOC_PERTURB_
/// and MALLOC_CHECK_ to catch an upload whose length does not match its buffer. The last frame must be the picture of
/// fresh copies of the meshes (their buffers written in place hold what a new upload holds). No reference picture:
/// the shapes are random.
/// </summary>
public sealed class MeshStressCheck : IWindowCheck
{
    public string Name => "mesh-stress";

    private const int Meshes = 24, Frames = 60;

    public int Run(string outputDir)
    {
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
        SceneManager.Register("MeshStress", _ => Build());
        host.LoadScene("MeshStress");
        var meshes = Enumerable.Range(0, Meshes).Select(i => SceneObject.Find($"Mesh {i}")!.GetComponent<MeshFilter>()!.Mesh).ToArray();
        var rng = new Random(48);
        long vertices = 0;
        string churned = Path.Combine(outputDir, "mesh-stress-churned.png"), fresh = Path.Combine(outputDir, "mesh-stress-fresh.png");
        for (int frame = 0; frame < Frames; frame++)
        {
            foreach (var mesh in meshes)
            {
                // in the last frame every mesh moves a run of its vertices in place
                int kind = frame == Frames - 1 ? 4 : rng.Next(10);
                if (kind == 0) { mesh.Clear(); continue; }
                if (kind == 4 && mesh.VertexCount > 0)
                {
                    // a run of the vertices moved (and recoloured) in place, the layout as it was
                    int start = rng.Next(mesh.VertexCount), length = rng.Next(1, Math.Min(200, mesh.VertexCount - start) + 1);
                    var moved = new Vector3[length];
                    for (int i = 0; i < length; i++) moved[i] = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle());
                    mesh.SetVertices(start, moved);
                    if (mesh.Colors.Length == mesh.VertexCount)
                    {
                        var c = new Color[length];
                        Array.Fill(c, new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
                        mesh.SetColors(start, c);
                    }
                    continue;
                }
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
            if (frame == Frames - 1) RenderPipeline.RequestScreenshot(churned);
            host.RunFrame();
        }
        // the buffers written in place show what fresh copies of the same meshes show
        foreach (var filter in meshes.Select((m, i) => SceneObject.Find($"Mesh {i}")!.GetComponent<MeshFilter>()!)) filter.Mesh = filter.Mesh.Copy();
        RenderPipeline.RequestScreenshot(fresh);
        host.RunFrame();
        var a = Texture2D.FromPng(File.ReadAllBytes(churned)) ?? throw new InvalidOperationException("the picture cannot be read");
        var b = Texture2D.FromPng(File.ReadAllBytes(fresh)) ?? throw new InvalidOperationException("the picture cannot be read");
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) differing++;
        File.Delete(churned);
        File.Delete(fresh);
        if (differing > 0)
        {
            Console.Error.WriteLine($"window check: the meshes written in place differ from fresh copies of them in {differing} pixels");
            return 1;
        }
        Console.WriteLine($"window check: {Meshes * Frames} mesh rebuilds with {vertices} vertices in all, each drawn; the last frame's picture is that of fresh copies");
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
