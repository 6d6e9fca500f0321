using System.Numerics;
using System.Runtime.InteropServices;
using Bench.Render;
using Platform.Core;
using Platform.Render;
using Raylib_cs;
using Color = Platform.Core.Color;
using Material = Platform.Render.Material;
using Mesh = Platform.Render.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Bench.WindowAttempt;

/// <summary>
/// Takes an attempt's frames as the engine drew them (every sub-mesh drawn with its look and pose, the camera, sky,
/// lights, fog and the UI's drawing steps) and draws them again straight on the drawing library, as a competent game
/// without our engine would: meshes whose shape never changed uploaded once, meshes rebuilt during the attempt (the
/// particles, the tyre marks) each kept in one buffer that is updated in place with the frame's shape, copies of one
/// mesh with one look that follow each other drawn instanced, the UI's quads and glyphs through the library's batch.
/// </summary>
internal sealed class AttemptRecorder : IDisposable
{
    private readonly BareFrame _bare;
    private readonly List<(BareFrame.SceneFrame scene, BareFrame.UiFrame ui, List<Draw> draws)> _frames = new();
    private readonly Dictionary<(Mesh mesh, int sub, int version), Shape> _shapes = new();
    private readonly Dictionary<(Mesh mesh, int sub), HashSet<int>> _versions = new();
    private readonly Dictionary<(Mesh mesh, int sub, int version), RlMesh> _static = new();
    private readonly Dictionary<(Mesh mesh, int sub), (RlMesh gpu, int capacity)> _dynamic = new();
    private List<Draw>? _current;

    /// <summary>One sub-mesh drawn: its shape (mesh, sub-mesh, version), look and pose.</summary>
    private readonly record struct Draw(Mesh Mesh, int Sub, int Version, Texture? Texture, RlColor Color, Vector4 Uv, Vector3 Emission, int Lit, int Fog, Matrix4x4 World, bool Transparent);

    /// <summary>A sub-mesh's triangles laid out as the engine sends them (three vertices a triangle).</summary>
    private sealed record Shape(float[] Positions, float[] Normals, float[] Uvs, byte[] Colors, int Vertices);

    public AttemptRecorder(BareFrame bare) => _bare = bare;

    public int Frames => _frames.Count;
    public int DynamicMeshes => _dynamic.Count;
    public int MostDraws => _frames.Count == 0 ? 0 : _frames.Max(f => f.draws.Count);

    /// <summary>Hears the engine's draws from the next frame on.</summary>
    public void Start()
    {
        _frames.Clear();
        EngineDraws.Listen(OnDraw);
        _current = new List<Draw>();
    }

    public void Stop() => EngineDraws.Listen(null);

    /// <summary>After an engine frame: keeps its draws with the camera, lights and UI it was drawn with.</summary>
    public void EndFrame(Camera camera)
    {
        if (_current is null) return;
        var scene = _bare.TakeSceneSettings(camera);
        var ui = _bare.TakeUi();
        _frames.Add((scene, ui, _current));
        _current = new List<Draw>();
    }

    private void OnDraw(Mesh mesh, Material m, Matrix4x4 world, int sub, bool transparent)
    {
        if (_current is null) return;
        var key = (mesh, sub, mesh.Version);
        if (!_shapes.ContainsKey(key))
        {
            _shapes[key] = ShapeOf(mesh, sub);
            if (!_versions.TryGetValue((mesh, sub), out var set)) _versions[(mesh, sub)] = set = new HashSet<int>();
            set.Add(mesh.Version);
        }
        var (scale, offset, e) = (m.MainTextureScale, m.MainTextureOffset, m.EmissionColor);
        _current.Add(new Draw(mesh, sub, mesh.Version, m.MainTexture, ToRl(m.Color), new Vector4(scale.X, scale.Y, offset.X, offset.Y),
            new Vector3(e.R, e.G, e.B), m.Lit ? 1 : 0, RenderSettings.Fog && m.FogEnabled ? 1 : 0, world, transparent));
    }

    /// <summary>Uploads the shapes that never changed, one buffer for each shape that did, and works out each frame's draws
    /// in the library's terms; the engine's frames then draw nothing more of their own.</summary>
    public unsafe void Prepare()
    {
        foreach (var (key, versions) in _versions)
        {
            if (versions.Count == 1)
            {
                var shape = _shapes[(key.mesh, key.sub, versions.First())];
                if (shape.Vertices > 0) _static[(key.mesh, key.sub, versions.First())] = Upload(shape, shape.Vertices, false);
                continue;
            }
            int capacity = versions.Max(v => _shapes[(key.mesh, key.sub, v)].Vertices);
            if (capacity > 0) _dynamic[key] = (Upload(_shapes[(key.mesh, key.sub, versions.First())], capacity, true), capacity);
        }
        foreach (var (scene, _, draws) in _frames)
        {
            scene.Meshes.Clear();
            scene.FirstTransparent = -1;
            foreach (var d in draws)
            {
                if (d.Transparent && scene.FirstTransparent < 0) scene.FirstTransparent = scene.Meshes.Count;
                var gpu = _static.TryGetValue((d.Mesh, d.Sub, d.Version), out var s) ? s : _dynamic.TryGetValue((d.Mesh, d.Sub), out var dy) ? dy.gpu : default;
                if (gpu.VaoId == 0) continue;
                uint texture = d.Texture is null ? Rlgl.GetTextureIdDefault() : EngineInternals.GetTexture(d.Texture).Id;
                scene.Meshes.Add(new BareFrame.MeshDraw(gpu, texture, d.Color, d.Uv, d.Emission, d.Lit, d.Fog, Matrix4x4.Transpose(d.World), d.World.GetDeterminant() < 0f));
            }
            if (scene.FirstTransparent < 0) scene.FirstTransparent = scene.Meshes.Count;
        }
    }

    /// <summary>Draws recorded frame <paramref name="index"/>: its rebuilt shapes sent into their buffers first.</summary>
    public unsafe void DrawFrame(int index)
    {
        var (scene, ui, draws) = _frames[index];
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (!_dynamic.TryGetValue((d.Mesh, d.Sub), out var dy)) continue;
            var shape = _shapes[(d.Mesh, d.Sub, d.Version)];
            fixed (float* p = shape.Positions) Raylib.UpdateMeshBuffer(dy.gpu, 0, p, shape.Vertices * 12, 0);
            fixed (float* t = shape.Uvs) Raylib.UpdateMeshBuffer(dy.gpu, 1, t, shape.Vertices * 8, 0);
            fixed (float* n = shape.Normals) Raylib.UpdateMeshBuffer(dy.gpu, 2, n, shape.Vertices * 12, 0);
            fixed (byte* c = shape.Colors) Raylib.UpdateMeshBuffer(dy.gpu, 3, c, shape.Vertices * 4, 0);
        }
        // the frame's draws of rebuilt shapes draw as many vertices as that frame's shape has
        for (int i = 0, m = 0; i < draws.Count && m < scene.Meshes.Count; i++)
        {
            var d = draws[i];
            if (_dynamic.ContainsKey((d.Mesh, d.Sub)))
            {
                var md = scene.Meshes[m];
                var gpu = md.Mesh;
                gpu.VertexCount = _shapes[(d.Mesh, d.Sub, d.Version)].Vertices;
                gpu.TriangleCount = gpu.VertexCount / 3;
                scene.Meshes[m] = md with { Mesh = gpu };
            }
            if (_static.ContainsKey((d.Mesh, d.Sub, d.Version)) || _dynamic.ContainsKey((d.Mesh, d.Sub))) m++;
        }
        _bare.Draw(scene, ui);
    }

    private static Shape ShapeOf(Mesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.Uv;
        int count = tris.Length - tris.Length % 3;
        bool hasN = n.Length == v.Length, hasC = c.Length == v.Length, hasUv = uv.Length == v.Length;
        var shape = new Shape(new float[count * 3], new float[count * 3], new float[count * 2], new byte[count * 4], count);
        for (int t = 0; t < count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            bool valid = a >= 0 && b >= 0 && d >= 0 && a < v.Length && b < v.Length && d < v.Length;
            var face = valid ? Vector3.Normalize(Vector3.Cross(v[b] - v[a], v[d] - v[a])) : Vector3.Zero;
            if (!float.IsFinite(face.X)) face = Vector3.Zero;
            for (int k = 0; k < 3; k++)
            {
                int o = t + k, i = k == 0 ? a : k == 1 ? d : b;
                var p = valid ? v[i] : Vector3.Zero;
                var nn = valid && hasN ? n[i] : face;
                var tc = valid && hasUv ? uv[i] : Vector2.Zero;
                var col = valid && hasC ? c[i] : Color.White;
                (shape.Positions[o * 3], shape.Positions[o * 3 + 1], shape.Positions[o * 3 + 2]) = (p.X, p.Y, p.Z);
                (shape.Normals[o * 3], shape.Normals[o * 3 + 1], shape.Normals[o * 3 + 2]) = (nn.X, nn.Y, nn.Z);
                (shape.Uvs[o * 2], shape.Uvs[o * 2 + 1]) = (tc.X, tc.Y);
                var rc = ToRl(col);
                (shape.Colors[o * 4], shape.Colors[o * 4 + 1], shape.Colors[o * 4 + 2], shape.Colors[o * 4 + 3]) = (rc.R, rc.G, rc.B, rc.A);
            }
        }
        return shape;
    }

    /// <summary>A library mesh of <paramref name="capacity"/> vertices holding <paramref name="shape"/>.</summary>
    private static unsafe RlMesh Upload(Shape shape, int capacity, bool dynamic)
    {
        var rm = new RlMesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        rm.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 12));
        rm.Normals = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 12));
        rm.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 8));
        rm.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(capacity * 4));
        try
        {
            shape.Positions.AsSpan().CopyTo(new Span<float>(rm.Vertices, capacity * 3));
            shape.Normals.AsSpan().CopyTo(new Span<float>(rm.Normals, capacity * 3));
            shape.Uvs.AsSpan().CopyTo(new Span<float>(rm.TexCoords, capacity * 2));
            shape.Colors.AsSpan().CopyTo(new Span<byte>(rm.Colors, capacity * 4));
            Raylib.UploadMesh(ref rm, dynamic);
        }
        finally
        {
            NativeMemory.Free(rm.Vertices); rm.Vertices = null;
            NativeMemory.Free(rm.Normals); rm.Normals = null;
            NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
            NativeMemory.Free(rm.Colors); rm.Colors = null;
        }
        rm.VertexCount = shape.Vertices;
        rm.TriangleCount = shape.Vertices / 3;
        return rm;
    }

    private static RlColor ToRl(Color c)
    {
        static byte B(float f) => float.IsFinite(f) ? (byte)MathF.Round(Mathf.Clamp01(f) * 255f) : (byte)0;
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        Stop();
        foreach (var m in _static.Values) Raylib.UnloadMesh(m);
        foreach (var (m, _) in _dynamic.Values) Raylib.UnloadMesh(m);
        _static.Clear();
        _dynamic.Clear();
    }
}
