using System.Buffers.Binary;
using System.Numerics;
using Platform.Core;
using Platform.Storage;

namespace Platform.UI;

/// <summary>
/// A picture for images: a PNG file from the content (its size read from the file header, the pixels uploaded
/// only when it is first drawn) or a plain solid, optionally with rounded corners.
/// </summary>
public sealed class Sprite : IUITexture
{
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);


    public string Name { get; }
    /// <summary>The PNG file, or null for a solid.</summary>
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Border widths for sliced drawing: left, bottom, right, top, in the picture's pixels.</summary>
    public Vector4 Border { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Draws as a rounded rectangle; <see cref="CornerRadius"/> is in canvas units.</summary>
    public bool Rounded { get; set; }
    public float CornerRadius { get; set; } = 16f;

    int IUITexture.Width => Width;
    int IUITexture.Height => Height;

    private Sprite(string name, string? path, int width, int height)
    {
        Name = name;
        FilePath = path;
        Width = width;
        Height = height;
    }

    /// <summary>A solid sprite of a nominal size (drawn in the image's colour).</summary>
    public static Sprite Solid(string name = "Solid", int width = 4, int height = 4, bool rounded = false, float cornerRadius = 16f) =>
        new(name, null, Math.Max(1, width), Math.Max(1, height)) { Rounded = rounded, CornerRadius = cornerRadius };

    /// <summary>A PNG picture by resource path inside content ("ui/coin" or "ui/coin.png"); null with a logged error when missing or not a PNG.</summary>
    public static Sprite? Load(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        if (Cache.TryGetValue(resourcePath, out var cached)) return cached;
        Sprite? sprite = null;
        var rel = resourcePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".png";
        var full = Paths.Inside(Paths.Content, rel);
        if (full is null || !File.Exists(full)) EngineLog.Error($"Sprite '{resourcePath}': no such PNG file in the content");
        else if (!TryReadPngSize(full, out int w, out int h)) EngineLog.Error($"Sprite '{resourcePath}': not a PNG file");
        else sprite = new Sprite(Path.GetFileNameWithoutExtension(full), full, w, h);
        Cache[resourcePath] = sprite;
        return sprite;
    }

    /// <summary>Reads width and height from a PNG header.</summary>
    public static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return false;
            ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!head[..8].SequenceEqual(sig) || head[12] != (byte)'I' || head[13] != (byte)'H') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public override string ToString() => Name;
}
