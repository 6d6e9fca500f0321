using Platform.Core;
using Platform.Render;

namespace PictureDiff;

/// <summary>An RGBA picture, 8 bits a channel, top row first, as a window shows it.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}x{height}");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException($"{Rgba.Length} bytes for {width}x{height} pixels", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes a pixel (red, green, blue, alpha), rows from the top.</summary>
    public byte[] Rgba { get; }

    public int Offset(int x, int y) => (y * Width + x) * 4;

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int o = Offset(x, y);
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
        }
        set
        {
            int o = Offset(x, y);
            Rgba[o] = value.r;
            Rgba[o + 1] = value.g;
            Rgba[o + 2] = value.b;
            Rgba[o + 3] = 255;
        }
    }

    public Picture Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>Reads a PNG file; an <see cref="InvalidDataException"/> naming the file when it is not a readable one.</summary>
    public static Picture Load(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var texture = Texture2D.FromPng(bytes, Path.GetFileName(file)) ?? throw new InvalidDataException($"{file} is not a readable PNG");
        int w = texture.Width, h = texture.Height, row = w * 4;
        var bottomFirst = texture.GetRawData();
        var top = new byte[bottomFirst.Length];
        for (int y = 0; y < h; y++) Array.Copy(bottomFirst, (h - 1 - y) * row, top, y * row, row);
        return new Picture(w, h, top);
    }

    /// <summary>Writes the picture as a PNG without alpha (written to a temporary file first, so a reader never sees half of it).</summary>
    public void Save(string file)
    {
        var texture = new Texture2D(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int o = Offset(x, y);
                texture.SetPixel(x, Height - 1 - y, Color.FromBytes(Rgba[o], Rgba[o + 1], Rgba[o + 2]));
            }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        string temp = file + ".part";
        File.WriteAllBytes(temp, texture.EncodeToPng(alpha: false));
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>The part of the picture inside the rectangle (clipped to the picture).</summary>
    public Picture Crop(PixelRect r)
    {
        var c = r.ClipTo(Width, Height);
        if (c.Width <= 0 || c.Height <= 0) throw new ArgumentException($"{r} lies outside the {Width}x{Height} picture", nameof(r));
        var part = new Picture(c.Width, c.Height);
        for (int y = 0; y < c.Height; y++) Array.Copy(Rgba, Offset(c.X, c.Y + y), part.Rgba, y * c.Width * 4, c.Width * 4);
        return part;
    }

    /// <summary>
    /// Each pixel the middle value of the pictures' pixels (per channel): what stays still in a few pictures taken
    /// moments apart, without the particles that cross it in one of them.
    /// </summary>
    public static Picture Median(IReadOnlyList<Picture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("no pictures", nameof(pictures));
        var first = pictures[0];
        if (pictures.Any(p => p.Width != first.Width || p.Height != first.Height))
            throw new ArgumentException("pictures of different sizes", nameof(pictures));
        if (pictures.Count == 1) return first.Clone();
        var result = new Picture(first.Width, first.Height);
        var values = new byte[pictures.Count];
        for (int i = 0; i < result.Rgba.Length; i++)
        {
            for (int k = 0; k < values.Length; k++) values[k] = pictures[k].Rgba[i];
            Array.Sort(values);
            result.Rgba[i] = values[values.Length / 2];
        }
        return result;
    }
}

/// <summary>A rectangle of whole pixels, from the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;

    public PixelRect ClipTo(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(Right, 0, width), y1 = Math.Clamp(Bottom, 0, height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}
