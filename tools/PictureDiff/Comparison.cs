namespace PictureDiff;

/// <summary>How strict a comparison is.</summary>
public sealed record Tolerance
{
    /// <summary>A colour difference (0 to 1, weighted as the eye sees brightness and hue) a pixel may show and still match.</summary>
    public double Colour { get; init; } = 0.1;

    /// <summary>How far (pixels) a pixel may find its match in the other picture: edges smoothed a pixel apart still match.</summary>
    public int Shift { get; init; } = 1;

    /// <summary>Side of the square tiles the picture is judged in.</summary>
    public int Tile { get; init; } = 16;

    /// <summary>Differing pixels a tile may hold and still pass: a few stray pixels are noise, a changed glyph is not.</summary>
    public int PixelsPerTile { get; init; } = 6;

    public static Tolerance Default { get; } = new();
}

/// <summary>What a comparison found.</summary>
public sealed record ComparisonResult(bool Matches, int DifferingPixels, int FailedTiles, PixelRect? Where, string Summary)
{
    /// <summary>A picture of the difference: the reference greyed, differing pixels red, masked regions blue.</summary>
    public Picture? DiffPicture { get; init; }
}

/// <summary>
/// Compares a picture with its reference as a person would look at them: colours within a small difference match, an
/// edge smoothed a pixel further along matches, regions that change by design (timers, particles) are masked, and the
/// picture is judged tile by tile, so a garbled, clipped or moved label fails while a few stray pixels do not.
/// </summary>
public static class Comparison
{
    // largest value of the weighted YIQ difference (black against white)
    private const double MaxDelta = 35215.0;

    public static ComparisonResult Compare(Picture reference, Picture actual, IReadOnlyList<PixelRect>? masks = null, Tolerance? tolerance = null)
    {
        var t = tolerance ?? Tolerance.Default;
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new ComparisonResult(false, reference.Width * reference.Height, 1, new PixelRect(0, 0, reference.Width, reference.Height),
                $"the picture is {actual.Width}x{actual.Height}, its reference {reference.Width}x{reference.Height}");
        int w = reference.Width, h = reference.Height;
        var masked = MaskMap(w, h, masks);
        double limit = t.Colour * t.Colour * MaxDelta;
        var differs = new bool[w * h];
        int differing = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (masked[i]) continue;
                // a pixel differs when neither picture finds it in the other nearby
                if (HasMatch(actual, reference, x, y, t.Shift, limit) && HasMatch(reference, actual, x, y, t.Shift, limit)) continue;
                differs[i] = true;
                differing++;
            }

        int tile = Math.Max(1, t.Tile);
        int tilesX = (w + tile - 1) / tile, tilesY = (h + tile - 1) / tile;
        var counts = new int[tilesX * tilesY];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (differs[y * w + x]) counts[y / tile * tilesX + x / tile]++;
        int failed = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
            {
                if (counts[ty * tilesX + tx] <= t.PixelsPerTile) continue;
                failed++;
                x0 = Math.Min(x0, tx * tile);
                y0 = Math.Min(y0, ty * tile);
                x1 = Math.Max(x1, Math.Min(w, (tx + 1) * tile));
                y1 = Math.Max(y1, Math.Min(h, (ty + 1) * tile));
            }
        PixelRect? where = failed > 0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
        string summary = failed == 0
            ? $"matches ({differing} stray pixels)"
            : $"{failed} tiles of {tile}x{tile} differ ({differing} pixels), within {where}";
        return new ComparisonResult(failed == 0, differing, failed, where, summary) { DiffPicture = DiffPicture(reference, differs, masked) };
    }

    /// <summary>True when a pixel of <paramref name="other"/> within the shift of (x, y) has the colour of <paramref name="p"/>'s pixel there.</summary>
    private static bool HasMatch(Picture p, Picture other, int x, int y, int shift, double limit)
    {
        int o = p.Offset(x, y);
        byte r = p.Rgba[o], g = p.Rgba[o + 1], b = p.Rgba[o + 2];
        if (Delta(r, g, b, other.Rgba, o) <= limit) return true;
        for (int dy = -shift; dy <= shift; dy++)
        {
            int yy = y + dy;
            if (yy < 0 || yy >= p.Height) continue;
            for (int dx = -shift; dx <= shift; dx++)
            {
                int xx = x + dx;
                if (xx < 0 || xx >= p.Width || (dx == 0 && dy == 0)) continue;
                if (Delta(r, g, b, other.Rgba, other.Offset(xx, yy)) <= limit) return true;
            }
        }
        return false;
    }

    /// <summary>The squared colour difference in YIQ, brightness weighted most (as the eye weighs it).</summary>
    private static double Delta(byte r1, byte g1, byte b1, byte[] rgba, int o)
    {
        double dr = r1 - rgba[o], dg = g1 - rgba[o + 1], db = b1 - rgba[o + 2];
        if (dr == 0 && dg == 0 && db == 0) return 0;
        double y = dr * 0.29889531 + dg * 0.58662247 + db * 0.11448223;
        double i = dr * 0.59597799 - dg * 0.27417610 - db * 0.32180189;
        double q = dr * 0.21147017 - dg * 0.52261711 + db * 0.31114694;
        return 0.5053 * y * y + 0.299 * i * i + 0.1957 * q * q;
    }

    private static bool[] MaskMap(int w, int h, IReadOnlyList<PixelRect>? masks)
    {
        var map = new bool[w * h];
        if (masks is null) return map;
        foreach (var m in masks)
        {
            var c = m.ClipTo(w, h);
            for (int y = c.Y; y < c.Bottom; y++)
                for (int x = c.X; x < c.Right; x++) map[y * w + x] = true;
        }
        return map;
    }

    private static Picture DiffPicture(Picture reference, bool[] differs, bool[] masked)
    {
        var diff = new Picture(reference.Width, reference.Height);
        for (int y = 0; y < reference.Height; y++)
            for (int x = 0; x < reference.Width; x++)
            {
                int i = y * reference.Width + x;
                var (r, g, b) = reference[x, y];
                byte grey = (byte)(128 + (r * 0.3 + g * 0.59 + b * 0.11) / 4);
                diff[x, y] = differs[i] ? ((byte)255, (byte)0, (byte)0) : masked[i] ? ((byte)(grey / 2), (byte)(grey / 2), (byte)255) : (grey, grey, grey);
            }
        return diff;
    }
}
