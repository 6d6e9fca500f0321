using Platform.Core;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.UI;

/// <summary>
/// One page of a glyph atlas on the GPU: white, the glyphs' coverage as alpha, blank where no glyph is. Glyphs are
/// written into free parts of it only, so a page is never replaced while draws that use it wait in a batch. Materials
/// sample it as any texture (rows from the top: a glyph's top row has the smaller texture coordinate v).
/// </summary>
internal sealed class GlyphPage : Render.Texture
{
    private readonly int _size;

    private GlyphPage(int size, RlTexture native)
    {
        _size = size;
        Native = native;
        Name = $"Glyph page {size}x{size}";
        Repeat = false;
        Smooth = true;
    }

    public override int Width => _size;
    public override int Height => _size;

    /// <summary>The GPU texture; id 0 once released.</summary>
    internal RlTexture Native { get; private set; }

    /// <summary>A blank page; null (with a logged error) when the GPU refuses it.</summary>
    public static unsafe GlyphPage? Create(int size)
    {
        var blank = new byte[checked(size * size * 4)];
        uint id;
        fixed (byte* p = blank) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            EngineLog.Error($"Text: the GPU refused a glyph page of {size}x{size}");
            return null;
        }
        var native = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        return new GlyphPage(size, native);
    }

    /// <summary>
    /// Writes an RGBA block (width × height, rows from the top) at (x, y). The block must lie inside the page and
    /// <paramref name="rgba"/> hold exactly width × height × 4 bytes: the GPU reads that many.
    /// </summary>
    public unsafe void Write(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (Native.Id == 0) return;
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > _size || y + height > _size)
            throw new ArgumentOutOfRangeException(nameof(width), $"block {width}x{height} at ({x}, {y}) is not inside the page of {_size}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"block {width}x{height} needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        fixed (byte* p = rgba) Rlgl.UpdateTexture(Native.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Frees the GPU texture (the window is closing).</summary>
    public void Release()
    {
        if (Native.Id != 0) Raylib.UnloadTexture(Native);
        Native = default;
    }
}
