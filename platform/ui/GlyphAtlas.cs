using Platform.Core;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The glyph pictures of one font at one pixel size, shared by the canvas and by text in the world. Each glyph is
/// rasterised once, the first time it is asked for, into a free place on a page (<see cref="GlyphPacker"/>); pages
/// are added when the others are full and are never rebuilt, so a glyph's place holds for as long as the window
/// lives. Pixel size is the font's ascender-to-descender height in pixels.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int DefaultPixelSize = 64;
    public const int PageSize = 1024;

    /// <summary>Blank pixels round each glyph picture inside its block (so smooth sampling at its edge reads blank).</summary>
    public const int Padding = 2;

    /// <summary>
    /// A glyph on its page: the block (picture and padding) in page pixels, and the offset of the block's top-left
    /// corner from the pen position at the top of the line, in pixels of the atlas's size. No page for a glyph with
    /// nothing to draw (a space, a character the font lacks).
    /// </summary>
    public readonly record struct Glyph(GlyphPage? Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY);

    private static readonly Dictionary<(Font, int), GlyphAtlas> Atlases = new();

    private readonly Font _font;
    private readonly int _pixelSize;
    private readonly GlyphPacker _packer = new(PageSize, 1);
    private readonly List<GlyphPage?> _pages = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _wanted = new();
    private readonly HashSet<int> _wantedSet = new();
    private bool _unreadable;

    private GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        _pixelSize = pixelSize;
    }

    public int PixelSize => _pixelSize;

    /// <summary>Counts the times every atlas was freed: a glyph looked up before a change of it has no page any more.</summary>
    public static int Generation { get; private set; }

    /// <summary>The atlas of a font at a pixel size (made on first use; only with a window).</summary>
    public static GlyphAtlas For(Font font, int pixelSize = DefaultPixelSize)
    {
        if (!Atlases.TryGetValue((font, pixelSize), out var a)) Atlases[(font, pixelSize)] = a = new GlyphAtlas(font, pixelSize);
        return a;
    }

    /// <summary>Frees every page (the window is closing; the render pipeline's unload calls this).</summary>
    public static void ReleaseAll()
    {
        foreach (var a in Atlases.Values)
            foreach (var p in a._pages) p?.Release();
        Atlases.Clear();
        Generation++;
    }

    /// <summary>Notes a code point to rasterise with the next <see cref="Get"/> (so a label's new glyphs are made in one go).</summary>
    public void Want(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint) && _wantedSet.Add(codepoint)) _wanted.Add(codepoint);
    }

    /// <summary>The glyph of a code point, rasterised now (with every glyph wanted so far) when it is new.</summary>
    public Glyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        Want(codepoint);
        Rasterise();
        return _glyphs.TryGetValue(codepoint, out g) ? g : default;
    }

    private unsafe void Rasterise()
    {
        if (_wanted.Count == 0) return;
        var cps = _wanted.ToArray();
        _wanted.Clear();
        _wantedSet.Clear();
        var data = _font.DataArray;
        // only what the font has a picture for goes to the rasteriser; the rest draws nothing
        var drawn = new List<int>(cps.Length);
        foreach (int cp in cps)
        {
            if (_unreadable || data.Length == 0 || cp <= 32 || cp is 0x3000 or 0x00A0 || !_font.HasGlyph(cp)) _glyphs[cp] = default;
            else drawn.Add(cp);
        }
        if (drawn.Count == 0) return;
        var wanted = drawn.ToArray();
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* c = wanted)
            infos = Raylib.LoadFontData(d, data.Length, _pixelSize, c, wanted.Length, FontType.Default);
        if (infos == null)
        {
            _unreadable = true;
            EngineLog.Error($"Text: cannot rasterise the glyphs of font '{_font.Name}'");
            foreach (int cp in wanted) _glyphs[cp] = default;
            return;
        }
        try
        {
            // the rasteriser answers one entry per code point asked, in the same order
            for (int i = 0; i < wanted.Length; i++) _glyphs[wanted[i]] = Store(infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, wanted.Length);
        }
    }

    private unsafe Glyph Store(in GlyphInfo info)
    {
        var img = info.Image;
        int w = img.Width, h = img.Height;
        if (img.Data == null || w <= 0 || h <= 0 || img.Format != PixelFormat.UncompressedGrayscale) return default;
        var coverage = new ReadOnlySpan<byte>(img.Data, w * h);
        int bw = w + 2 * Padding, bh = h + 2 * Padding;
        var block = new byte[bw * bh * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = ((y + Padding) * bw + x + Padding) * 4;
                block[o] = block[o + 1] = block[o + 2] = 255;
                block[o + 3] = coverage[y * w + x];
            }
        var slot = _packer.Place(bw, bh);
        while (_pages.Count <= slot.Page) _pages.Add(GlyphPage.Create(_packer.SizeOf(_pages.Count)));
        var page = _pages[slot.Page];
        if (page is null) return default;
        page.Write(slot.X, slot.Y, bw, bh, block);
        return new Glyph(page, slot.X, slot.Y, bw, bh, info.OffsetX - Padding, info.OffsetY - Padding);
    }
}
