using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Color = Platform.Core.Color;

namespace Platform.Render;

/// <summary>
/// GPU copies of meshes and textures, made on first draw and brought up to date when their version changes (a
/// mesh's in place, see <see cref="GetMesh"/>). Copies not used for a while are dropped (they come back when drawn
/// again), so meshes and textures of unloaded scenes do not pile up. Render targets are kept until their owner releases them: what a camera drew into one exists only on the
/// GPU (a vehicle's picture drawn once and shown by every later garage would come back empty). Only the window's
/// drawing modules call this; with no window nothing is ever uploaded.
/// </summary>
internal static class GpuResources
{
    private const int SweepEvery = 300;
    private const int KeepUnusedFrames = 600;

    private static readonly List<Entry> Entries = new();
    private static int _lastSweep;

    private abstract class Entry
    {
        public int Version;
        public int LastUsed;
        public object? Boxed;
        public abstract object Owner { get; }
        public abstract void Unload();
    }

    private sealed class MeshEntry(Mesh owner) : Entry
    {
        public readonly Mesh Mesh = owner;
        public Part[] Parts = Array.Empty<Part>();
        public int LayoutVersion;
        public override object Owner => Mesh;
        public override void Unload()
        {
            for (int i = 0; i < Parts.Length; i++) Parts[i].Unload();
            Parts = Array.Empty<Part>();
        }
    }

    /// <summary>One sub-mesh's buffers: room for <see cref="Capacity"/> corners, the first
    /// <c>Gpu.VertexCount</c> of them drawn.</summary>
    private struct Part
    {
        public RlMesh Gpu;
        public int Capacity;

        public void Unload()
        {
            if (Gpu.VaoId != 0) Raylib.UnloadMesh(Gpu);
            Gpu = default;
            Capacity = 0;
        }
    }

    private sealed class TextureEntry(Texture2D owner) : Entry
    {
        public readonly Texture2D Texture = owner;
        public RlTexture Gpu;
        public override object Owner => Texture;
        public override void Unload()
        {
            Sampling.Remove(Gpu.Id);
            if (Gpu.Id != 0) Raylib.UnloadTexture(Gpu);
            Gpu = default;
        }
    }

    private sealed class TargetEntry(RenderTexture owner) : Entry
    {
        public readonly RenderTexture Target = owner;
        public RenderTexture2D Gpu;
        public override object Owner => Target;
        public override void Unload()
        {
            Sampling.Remove(Gpu.Texture.Id);
            if (Gpu.Id != 0) Raylib.UnloadRenderTexture(Gpu);
            Gpu = default;
        }
    }

    /// <summary>
    /// One uploaded sub-mesh, or null when it has no triangles. A mesh is uploaded as it is the first time; once it
    /// changed its buffers are kept and written in place: only the corners of the changed vertex range when the
    /// layout stayed, the whole when it did not (into the buffers while they have room, else into new ones twice as
    /// large).
    /// </summary>
    public static RlMesh? GetMesh(Mesh mesh, int subMesh)
    {
        if (mesh.Gpu is not MeshEntry e)
        {
            e = new MeshEntry(mesh) { Version = -1 };
            mesh.Gpu = e;
            Entries.Add(e);
        }
        e.LastUsed = Time.FrameCount;
        if (e.Version != mesh.Version)
        {
            var (from, to) = mesh.TakeChangedRange();
            if (e.Version == -1)
            {
                e.Parts = new Part[mesh.SubMeshCount];
                for (int i = 0; i < e.Parts.Length; i++) Write(ref e.Parts[i], mesh, i, false);
            }
            else if (e.LayoutVersion == mesh.LayoutVersion)
            {
                for (int i = 0; i < e.Parts.Length; i++) WriteRange(ref e.Parts[i], mesh, i, from, to);
            }
            else
            {
                if (e.Parts.Length != mesh.SubMeshCount)
                {
                    for (int i = mesh.SubMeshCount; i < e.Parts.Length; i++) e.Parts[i].Unload();
                    Array.Resize(ref e.Parts, mesh.SubMeshCount);
                }
                for (int i = 0; i < e.Parts.Length; i++) Write(ref e.Parts[i], mesh, i, true);
            }
            e.Version = mesh.Version;
            e.LayoutVersion = mesh.LayoutVersion;
        }
        if (subMesh < 0 || subMesh >= e.Parts.Length || e.Parts[subMesh].Gpu is not { VaoId: not 0, VertexCount: > 0 } gpu) return null;
        return gpu;
    }

    /// <summary>The GPU texture to sample (a render texture's colour buffer for render textures).</summary>
    public static RlTexture GetTexture(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt: return GetTarget(rt).Texture;
            case UI.GlyphPage page:
                ApplySampling(page.Native, page);
                return page.Native;
            case Texture2D t2:
            {
                if (t2.Gpu is not TextureEntry e)
                {
                    e = new TextureEntry(t2) { Version = -1 };
                    t2.Gpu = e;
                    Entries.Add(e);
                }
                e.LastUsed = Time.FrameCount;
                if (e.Version != t2.Version)
                {
                    e.Unload();
                    e.Gpu = UploadTexture(t2);
                    e.Version = t2.Version;
                }
                if (e.Gpu.Id == 0) return DefaultTexture;
                ApplySampling(e.Gpu, texture);
                return e.Gpu;
            }
            default: return DefaultTexture;
        }
    }

    public static RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (rt.Gpu is not TargetEntry e)
        {
            e = new TargetEntry(rt) { Version = -1 };
            rt.Gpu = e;
            Entries.Add(e);
        }
        e.LastUsed = Time.FrameCount;
        if (e.Version != rt.Version)
        {
            e.Unload();
            e.Gpu = Raylib.LoadRenderTexture(rt.Width * rt.Supersampling, rt.Height * rt.Supersampling);
            e.Version = rt.Version;
        }
        ApplySampling(e.Gpu.Texture, rt);
        return e.Gpu;
    }

    /// <summary>After a camera drew into a supersampled target: its smaller mipmap levels average what was drawn.</summary>
    public static void TargetDrawn(RenderTexture rt)
    {
        if (rt.Supersampling == 1 || rt.Gpu is not TargetEntry { Gpu.Id: not 0 } e) return;
        var texture = e.Gpu.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        if (texture.Mipmaps != e.Gpu.Texture.Mipmaps) Sampling.Remove(texture.Id); // its filter can use them now
        e.Gpu.Texture = texture;
    }

    /// <summary>The pixels of a render texture that was drawn into (bottom row first), or null when it never was.</summary>
    public static unsafe byte[]? ReadTarget(RenderTexture rt)
    {
        if (rt.Gpu is not TargetEntry { Gpu.Id: not 0 } e || e.Version != rt.Version) return null;
        var image = Raylib.LoadImageFromTexture(e.Gpu.Texture);
        try
        {
            int ss = rt.Supersampling;
            if (image.Data == null || image.Width != rt.Width * ss || image.Height != rt.Height * ss) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var gpu = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            if (ss == 1) return gpu.ToArray();
            // each texel is the mean of the ss x ss drawn pixels it covers
            var bytes = new byte[rt.Width * rt.Height * 4];
            for (int y = 0; y < rt.Height; y++)
                for (int x = 0; x < rt.Width; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0;
                        for (int dy = 0; dy < ss; dy++)
                            for (int dx = 0; dx < ss; dx++) sum += gpu[((y * ss + dy) * image.Width + x * ss + dx) * 4 + c];
                        bytes[(y * rt.Width + x) * 4 + c] = (byte)((sum + ss * ss / 2) / (ss * ss));
                    }
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A texture's GPU copy as a raw image draws it: a boxed Raylib texture, boxed once per upload.</summary>
    public static object DrawHandle(Texture texture)
    {
        var gpu = GetTexture(texture);
        var entry = texture.Gpu as Entry;
        if (entry is null) return gpu;
        if (entry.Boxed is not RlTexture boxed || boxed.Id != gpu.Id) entry.Boxed = gpu;
        return entry.Boxed;
    }

    public static RlTexture DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Drops the GPU copy of one object now.</summary>
    public static void Release(object owner)
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            if (Entries[i].Owner != owner) continue;
            Entries[i].Unload();
            Entries.RemoveAt(i);
        }
        switch (owner)
        {
            case Mesh m: m.Gpu = null; break;
            case Texture t: t.Gpu = null; break;
        }
    }

    /// <summary>Drops copies of meshes and textures that were not used for a while; called once a frame.</summary>
    public static void Sweep()
    {
        int now = Time.FrameCount;
        if (now - _lastSweep < SweepEvery && now >= _lastSweep) return;
        _lastSweep = now;
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (e is TargetEntry || now - e.LastUsed <= KeepUnusedFrames && now >= e.LastUsed) continue;
            Drop(e);
            Entries.RemoveAt(i);
        }
    }

    /// <summary>Drops every GPU copy (the window is closing).</summary>
    public static void ReleaseAll()
    {
        foreach (var e in Entries) Drop(e);
        Entries.Clear();
        Sampling.Clear();
    }

    public static int Count => Entries.Count;

    private static void Drop(Entry e)
    {
        e.Unload();
        switch (e.Owner)
        {
            case Mesh m when m.Gpu == e: m.Gpu = null; break;
            case Texture t when t.Gpu == e: t.Gpu = null; break;
        }
    }

    private static readonly Dictionary<uint, (bool repeat, bool smooth)> Sampling = new();

    private static void ApplySampling(RlTexture gpu, Texture t)
    {
        if (gpu.Id == 0) return;
        if (Sampling.TryGetValue(gpu.Id, out var s) && s == (t.Repeat, t.Smooth)) return;
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        bool mipmapped = gpu.Mipmaps > 1; // supersampled render targets once drawn into
        Raylib.SetTextureFilter(gpu, !t.Smooth ? TextureFilter.Point : mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Sampling[gpu.Id] = (t.Repeat, t.Smooth);
    }

    private static unsafe RlTexture UploadTexture(Texture2D t)
    {
        // the library reads width × height × 4 bytes
        if (t.Width <= 0 || t.Height <= 0 || t.PixelSpan.Length != t.Width * t.Height * 4)
        {
            EngineLog.Error($"Render: texture '{t.Name}' holds {t.PixelSpan.Length} bytes for {t.Width}x{t.Height} pixels; drawn white");
            return default;
        }
        fixed (byte* p = t.PixelSpan)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Sampling.Remove(id);
            return new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    // the corners being written, reused from frame to frame
    private static float[] _positions = Array.Empty<float>(), _normals = Array.Empty<float>(), _texCoords = Array.Empty<float>();
    private static byte[] _colors = Array.Empty<byte>();

    /// <summary>
    /// Writes one sub-mesh as a plain triangle list (no index buffer: no 65535-vertex limit, flat data per corner):
    /// into its buffers when they have room, else into new ones (exactly its size for a mesh uploaded once, twice the
    /// old room for a <paramref name="dynamic"/> one).
    /// </summary>
    private static unsafe void Write(ref Part part, Mesh mesh, int subMesh, bool dynamic)
    {
        int count = Corners(mesh, subMesh);
        if (part.Gpu.VaoId != 0 && count <= part.Capacity)
        {
            if (count > 0)
            {
                Flatten(mesh, subMesh, 0, count);
                Send(part.Gpu, 0, count);
            }
            part.Gpu.VertexCount = count;
            part.Gpu.TriangleCount = count / 3;
            return;
        }
        int capacity = dynamic ? Math.Max(count, part.Capacity * 2) : count;
        part.Unload();
        if (count == 0) return;
        EnsureScratch(capacity);
        Flatten(mesh, subMesh, 0, count);
        var rm = new RlMesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        fixed (float* v = _positions, n = _normals, tc = _texCoords)
        fixed (byte* c = _colors)
        {
            rm.Vertices = v;
            rm.Normals = n;
            rm.TexCoords = tc;
            rm.Colors = c;
            Raylib.UploadMesh(ref rm, dynamic);
        }
        // the GPU holds the data now; Raylib's unload then frees only the buffers
        rm.Vertices = null; rm.Normals = null; rm.TexCoords = null; rm.Colors = null;
        rm.VertexCount = count;
        rm.TriangleCount = count / 3;
        part.Gpu = rm;
        part.Capacity = capacity;
    }

    /// <summary>Rewrites the corners of the triangles that use a vertex in [from, to), the layout unchanged: the run
    /// from the first such triangle to the last goes to the buffers.</summary>
    private static void WriteRange(ref Part part, Mesh mesh, int subMesh, int from, int to)
    {
        if (from >= to || part.Gpu.VaoId == 0) return;
        var tris = mesh.SubMeshSpan(subMesh);
        int count = Math.Min(Corners(mesh, subMesh), part.Gpu.VertexCount);
        int first = -1, last = -1;
        for (int t = 0; t < count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            if ((a >= from && a < to) || (b >= from && b < to) || (d >= from && d < to))
            {
                if (first < 0) first = t;
                last = t;
            }
        }
        if (first < 0) return;
        Flatten(mesh, subMesh, first, last + 3);
        Send(part.Gpu, first, last + 3 - first);
    }

    private static int Corners(Mesh mesh, int subMesh)
    {
        int n = mesh.SubMeshSpan(subMesh).Length;
        return n - n % 3;
    }

    /// <summary>The corners [from, to) to the buffers' same places.</summary>
    private static unsafe void Send(RlMesh gpu, int from, int count)
    {
        fixed (float* v = _positions, n = _normals, tc = _texCoords)
        fixed (byte* c = _colors)
        {
            Raylib.UpdateMeshBuffer(gpu, 0, v, count * 3 * sizeof(float), from * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(gpu, 1, tc, count * 2 * sizeof(float), from * 2 * sizeof(float));
            Raylib.UpdateMeshBuffer(gpu, 2, n, count * 3 * sizeof(float), from * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(gpu, 3, c, count * 4, from * 4);
        }
    }

    private static void EnsureScratch(int corners)
    {
        if (_colors.Length >= corners * 4) return;
        int n = Math.Max(corners, _colors.Length / 2);
        _positions = new float[n * 3];
        _normals = new float[n * 3];
        _texCoords = new float[n * 2];
        _colors = new byte[n * 4];
    }

    /// <summary>
    /// The corners [from, to) of a sub-mesh's triangle list into the scratch buffers from their start. Corners go in
    /// reverse order: our front faces wind clockwise, OpenGL's counter-clockwise. Missing normals become the faces'
    /// own; missing colours white; missing texture coordinates zero.
    /// </summary>
    private static void Flatten(Mesh mesh, int subMesh, int from, int to)
    {
        EnsureScratch(to - from);
        var tris = mesh.SubMeshSpan(subMesh);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var c = mesh.ColorSpan;
        var uv = mesh.UvSpan;
        bool hasN = n.Length == v.Length, hasC = c.Length == v.Length, hasUv = uv.Length == v.Length;
        var positions = _positions; var normals = _normals; var texCoords = _texCoords; var colors = _colors;
        for (int t = from; t < to; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            bool valid = a >= 0 && b >= 0 && d >= 0 && a < v.Length && b < v.Length && d < v.Length;
            var face = valid ? Vector3.Cross(v[b] - v[a], v[d] - v[a]).Normalized() : Vector3.Zero;
            for (int k = 0; k < 3; k++)
            {
                int o = t - from + k, i = k == 0 ? a : k == 1 ? d : b;
                var p = valid ? v[i] : Vector3.Zero;
                var nn = valid && hasN ? n[i] : face;
                var tc = valid && hasUv ? uv[i] : Vector2.Zero;
                var col = valid && hasC ? c[i] : Color.White;
                positions[o * 3] = p.X; positions[o * 3 + 1] = p.Y; positions[o * 3 + 2] = p.Z;
                normals[o * 3] = nn.X; normals[o * 3 + 1] = nn.Y; normals[o * 3 + 2] = nn.Z;
                texCoords[o * 2] = tc.X; texCoords[o * 2 + 1] = tc.Y;
                colors[o * 4] = ToByte(col.R); colors[o * 4 + 1] = ToByte(col.G);
                colors[o * 4 + 2] = ToByte(col.B); colors[o * 4 + 3] = ToByte(col.A);
            }
        }
    }

    private static byte ToByte(float f) => float.IsFinite(f) ? (byte)MathF.Round(Mathf.Clamp01(f) * 255f) : (byte)0;
}
