using Platform.Core;

namespace Platform.Render;

/// <summary>
/// A texture cameras draw into (with a depth buffer); shown by UI raw images or sampled by materials. With
/// anti-aliasing above 1 it is drawn at twice its size each way and averaged down where it is shown (mipmaps) or read.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    private static int _alive;
    private static long _aliveBytes;
    private int _width;
    private int _height;
    private bool _disposed;

    /// <summary>Render textures made and not yet disposed, and the bytes their pictures and depth buffers take.</summary>
    public static int Alive => Volatile.Read(ref _alive);
    public static long AliveBytes => Interlocked.Read(ref _aliveBytes);

    public RenderTexture(int width, int height, int depthBits = 16, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            EngineLog.Error($"RenderTexture: size {width}x{height} is not 1 to 8192 pixels each way; using 256x256");
            width = height = 256;
        }
        _width = width;
        _height = height;
        if (depthBits is not (16 or 24 or 32))
        {
            EngineLog.Error($"RenderTexture: a depth buffer of {depthBits} bits is not 16, 24 or 32; 16 is used (a camera always draws with depth)");
            depthBits = 16;
        }
        if (antiAliasing is not (1 or 2 or 4 or 8))
        {
            EngineLog.Error($"RenderTexture: anti-aliasing {antiAliasing} is not 1, 2, 4 or 8; 1 is used");
            antiAliasing = 1;
        }
        DepthBits = depthBits;
        AntiAliasing = antiAliasing;
        Name = "RenderTexture";
        Repeat = false;
        Interlocked.Increment(ref _alive);
        Interlocked.Add(ref _aliveBytes, Bytes);
    }

    /// <summary>What the texture takes on the GPU when drawn into: colour and depth, at its drawn size.</summary>
    public long Bytes => (long)_width * _height * Supersampling * Supersampling * (4 + DepthBits / 8);

    /// <summary>Whether <see cref="Dispose"/> has run; a disposed texture is no longer drawn into.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Finishes with the texture: its GPU copy goes now and it is no longer counted. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GpuResources.Release(this);
        Interlocked.Decrement(ref _alive);
        Interlocked.Add(ref _aliveBytes, -Bytes);
    }

    /// <summary>How many times larger each side of the GPU copy is than the texture (anti-aliasing by drawing larger).</summary>
    internal int Supersampling => AntiAliasing > 1 ? 2 : 1;

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }
    public int AntiAliasing { get; }

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) { EngineLog.Error($"RenderTexture: size {width}x{height} ignored"); return; }
        if (width == _width && height == _height) return;
        if (!_disposed) Interlocked.Add(ref _aliveBytes, -Bytes);
        _width = width;
        _height = height;
        if (!_disposed) Interlocked.Add(ref _aliveBytes, Bytes);
        Version++;
    }

    /// <summary>
    /// A copy of what the cameras last drew into this texture; transparent black when nothing was drawn (always,
    /// without a window).
    /// </summary>
    public Texture2D ToTexture2D()
    {
        var pixels = GpuResources.ReadTarget(this) ?? new byte[Width * Height * 4];
        return Texture2D.FromRawBottomFirst(Width, Height, pixels, Name + " (copy)");
    }

    /// <summary>Drops the GPU copy now (it is made again when a camera next draws into it).</summary>
    public void Release() => GpuResources.Release(this);
}
