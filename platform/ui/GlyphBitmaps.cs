using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// Glyphs of a font file rasterised on the CPU (no window needed): each character's coverage, one byte a pixel, rows
/// from the top. For tools that read text back from pictures.
/// </summary>
public static class GlyphBitmaps
{
    public sealed record Glyph(char Char, int Width, int Height, byte[] Coverage);

    /// <summary>The characters' glyphs at that pixel size; a character the font lacks comes back empty (0 by 0).</summary>
    public static unsafe IReadOnlyList<Glyph> Rasterize(string fontFile, int pixelSize, string chars)
    {
        byte[] data = File.ReadAllBytes(fontFile);
        int[] cps = chars.Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, c, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"{fontFile} is not a font the rasteriser reads");
        var result = new List<Glyph>(cps.Length);
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                int w = img.Width, h = img.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                // the rasteriser's pictures are one byte a pixel; anything else is left empty rather than misread
                if (img.Data != null && w > 0 && h > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(coverage);
                result.Add(new Glyph(chars[i], Math.Max(0, w), Math.Max(0, h), coverage));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return result;
    }
}
