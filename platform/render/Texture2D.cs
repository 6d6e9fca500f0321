using Platform.Core;

namespace Platform.Render;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel) that materials sample. Pixel (0, 0) is the bottom-left one.
/// Made from PNG bytes or a file, or filled with one colour.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[] _pixels; // bottom row first

    public Texture2D(int width, int height) : this(width, height, Color.White) { }

    public Texture2D(int width, int height, Color fill)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            EngineLog.Error($"Texture2D: size {width}x{height} is not 1 to 16384 pixels each way; using 1x1");
            width = height = 1;
        }
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Fill(fill);
        Name = "Texture2D";
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color color, int width = 1, int height = 1) => new(width, height, color) { Name = "Solid " + color.ToHex() };

    /// <summary>Decodes PNG bytes; null with a logged error naming <paramref name="name"/> when they are not a readable PNG.</summary>
    public static Texture2D? FromPng(ReadOnlySpan<byte> png, string name = "image")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(png) ? t : null;
    }

    /// <summary>Reads a PNG file; null with a logged error when it is missing or unreadable.</summary>
    public static Texture2D? FromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Texture2D: cannot read '{path}': {e.Message}");
            return null;
        }
        return FromPng(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (and unchanged) when the bytes are not one.</summary>
    public bool LoadImage(ReadOnlySpan<byte> png)
    {
        var image = PngDecoder.Decode(png, out var error);
        if (image is not { } img)
        {
            EngineLog.Error($"Texture2D '{Name}': {error}");
            return false;
        }
        _width = img.width;
        _height = img.height;
        _pixels = new byte[img.rgba.Length];
        int row = _width * 4;
        for (int y = 0; y < _height; y++)
            Array.Copy(img.rgba, (_height - 1 - y) * row, _pixels, y * row, row);
        Version++;
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int o = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[o], _pixels[o + 1], _pixels[o + 2], _pixels[o + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Write((y * _width + x) * 4, c);
    }

    public void Fill(Color c)
    {
        for (int o = 0; o < _pixels.Length; o += 4) Write(o, c);
        Version++;
    }

    /// <summary>Sends pixel changes to the GPU at the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>The image as PNG bytes (8 bits a channel; without alpha when <paramref name="alpha"/> is false).</summary>
    public byte[] EncodeToPng(bool alpha = true)
    {
        var top = new byte[_pixels.Length];
        int row = _width * 4;
        for (int y = 0; y < _height; y++) Array.Copy(_pixels, y * row, top, (_height - 1 - y) * row, row);
        return PngEncoder.Encode(_width, _height, top, alpha);
    }

    /// <summary>A texture over RGBA bytes given bottom row first (taken, not copied).</summary>
    internal static Texture2D FromRawBottomFirst(int width, int height, byte[] rgba, string name)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        var t = new Texture2D(1, 1) { Name = name };
        t._width = width;
        t._height = height;
        t._pixels = rgba;
        t.Version++;
        return t;
    }

    /// <summary>RGBA bytes, bottom row first (a copy).</summary>
    public byte[] GetRawData() => (byte[])_pixels.Clone();

    internal ReadOnlySpan<byte> PixelSpan => _pixels;

    private void Write(int o, Color c)
    {
        _pixels[o] = ToByte(c.R);
        _pixels[o + 1] = ToByte(c.G);
        _pixels[o + 2] = ToByte(c.B);
        _pixels[o + 3] = ToByte(c.A);
    }

    private static byte ToByte(float f) => float.IsFinite(f) ? (byte)MathF.Round(Mathf.Clamp01(f) * 255f) : (byte)0;
}
