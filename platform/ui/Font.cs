using System.Buffers.Binary;
using Platform.Core;
using Platform.Storage;

namespace Platform.UI;

/// <summary>
/// A TrueType font's metrics, read from the file itself so that text measures the same with or without a window:
/// the em size, ascender, descender, line gap, each glyph's advance and the map from code points to glyphs.
/// Glyph pictures are made only when text is drawn, for the code points used so far.
/// Fonts load by resource name from content/fonts ("DejaVuSans" is content/fonts/DejaVuSans.ttf).
/// </summary>
public sealed class Font
{
    public const string DefaultName = "DejaVuSans";

    private static readonly Dictionary<string, Font?> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static Font? _builtin;

    private readonly byte[] _data;
    private readonly int _hmtx, _numHMetrics, _numGlyphs;
    private readonly int _cmap; // offset of the chosen cmap subtable, or -1
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _glyphCache = new();

    /// <summary>Fonts asked for the code points a font lacks, in order: CJK, then the Arabic presentation forms DejaVu lacks.</summary>
    public static List<string> Fallbacks { get; } = new() { "DroidSansFallbackFull", "NotoSansArabic-Regular" };

    /// <summary>
    /// Fonts asked first for the code points of one script, before <see cref="Fallbacks"/>: Hangul comes whole from
    /// the Korean font, so a word never mixes two designs.
    /// </summary>
    public static List<(int First, int Last, string Font)> ScriptFallbacks { get; } = new()
    {
        (0x1100, 0x11FF, "NanumGothic"), (0x3130, 0x318F, "NanumGothic"), (0xA960, 0xA97F, "NanumGothic"), (0xAC00, 0xD7FF, "NanumGothic"),
    };

    public string Name { get; }
    public string? FilePath { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>The file's bytes (the drawing side builds glyph pictures from them).</summary>
    internal ReadOnlySpan<byte> Data => _data;
    internal byte[] DataArray => _data;

    private Font(string name, string? path, byte[] data)
    {
        Name = name;
        FilePath = path;
        _data = data;
        if (data.Length == 0)
        {
            // built-in stand-in: every glyph half an em wide
            UnitsPerEm = 1000; Ascender = 800; Descender = -200; LineGap = 0;
            _cmap = -1;
            return;
        }
        int head = FindTable("head"), hhea = FindTable("hhea"), maxp = FindTable("maxp"), cmap = FindTable("cmap");
        _hmtx = FindTable("hmtx");
        if (head < 0 || hhea < 0 || _hmtx < 0 || maxp < 0) throw new InvalidDataException("not a TrueType font (missing head, hhea, hmtx or maxp)");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("units per em is 0");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        (_cmap, _cmapFormat) = cmap < 0 ? (-1, 0) : ChooseCmap(cmap);
    }

    /// <summary>The default font (a built-in stand-in with even advances when the content has no font files).</summary>
    public static Font Default => Get(DefaultName) ?? Builtin;

    private static Font Builtin => _builtin ??= new Font("builtin", null, Array.Empty<byte>());

    /// <summary>A font by resource name; null (with a logged error, once) when it is missing or unreadable.</summary>
    public static Font? Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string key = name.Trim();
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            Font? font = null;
            try
            {
                var path = Resolve(key);
                if (path is null) EngineLog.Error($"Font '{key}': no such font in content/fonts");
                else font = new Font(Path.GetFileNameWithoutExtension(path), path, File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
            {
                EngineLog.Error($"Font '{key}': cannot read it ({e.Message})");
                font = null;
            }
            Cache[key] = font;
            return font;
        }
    }

    /// <summary>A font by name, or the default font when that one is missing.</summary>
    public static Font GetOrDefault(string? name) => Get(name) ?? Default;

    /// <summary>The bold face of a font (its name with "-Bold") when the content has one, else the font itself.</summary>
    public Font Bold()
    {
        if (Name.EndsWith("-Bold", StringComparison.Ordinal) || _data.Length == 0) return this;
        lock (Gate)
        {
            string key = Name + "-Bold";
            if (!Cache.TryGetValue(key, out var bold))
            {
                bold = Resolve(key) is not null ? Get(key) : null;
                Cache[key] = bold;
            }
            return bold ?? this;
        }
    }

    private static string? Resolve(string name)
    {
        var fonts = Path.Combine(Paths.Content, "fonts");
        string rel = name.Replace('\\', '/');
        if (rel.StartsWith("fonts/", StringComparison.Ordinal)) rel = rel[6..];
        foreach (var candidate in new[] { rel, rel + ".ttf", rel + ".otf" })
        {
            var full = Paths.Inside(fonts, candidate);
            if (full is not null && File.Exists(full)) return full;
        }
        return null;
    }

    // ---- metrics ----

    /// <summary>Line height in font units: ascender - descender + line gap.</summary>
    public int LineHeightUnits => Ascender - Descender + LineGap;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph of a code point; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmap < 0) return _data.Length == 0 && codepoint > 0 ? 1 : 0;
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        if (g >= _numGlyphs) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        if (_data.Length == 0) return UnitsPerEm / 2;
        if (_numHMetrics == 0) return 0;
        int i = glyph < _numHMetrics ? glyph : _numHMetrics - 1;
        return U16(_hmtx + i * 4);
    }

    /// <summary>Advance of a code point at a font size in pixels per em (0 for a code point the font lacks).</summary>
    public float Advance(int codepoint, float size)
    {
        int g = GlyphIndex(codepoint);
        return AdvanceUnits(g) * size / UnitsPerEm;
    }

    /// <summary>The font that draws a code point: this one, else the script's font, else the first fallback that has it, else this one.</summary>
    public Font ForCodepoint(int codepoint)
    {
        if (HasGlyph(codepoint) || codepoint < 32) return this;
        foreach (var (first, last, name) in ScriptFallbacks)
            if (codepoint >= first && codepoint <= last && Get(name) is { } script && script != this && script.HasGlyph(codepoint)) return script;
        foreach (var name in Fallbacks)
        {
            var f = Get(name);
            if (f is not null && f != this && f.HasGlyph(codepoint)) return f;
        }
        return this;
    }

    // ---- TrueType tables ----

    // reads past the end of a damaged file give 0, so lookups never throw
    private int U16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2)) : 0;
    private int I16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2)) : 0;
    private uint U32(int at) => at >= 0 && at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4)) : 0;

    private int FindTable(string tag)
    {
        if (_data.Length < 12) throw new InvalidDataException("file too short");
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (_data[rec] == tag[0] && _data[rec + 1] == tag[1] && _data[rec + 2] == tag[2] && _data[rec + 3] == tag[3])
            {
                uint off = U32(rec + 8);
                return off < _data.Length ? (int)off : -1;
            }
        }
        return -1;
    }

    private (int offset, int format) ChooseCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            long subAt = cmap + (long)U32(rec + 4);
            if (subAt + 2 > _data.Length) continue;
            int sub = (int)subAt;
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int c)
    {
        if (c > 0xFFFF || c < 0) return 0;
        int t = _cmap;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < c) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > c) { hi = mid - 1; continue; }
            int delta = I16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            int glyphAt = rangeAt + range + (c - start) * 2;
            if (glyphAt + 2 > _data.Length) return 0;
            int g = U16(glyphAt);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int c)
    {
        int t = _cmap;
        long groups = Math.Min(U32(t + 12), Math.Max(0, (_data.Length - t - 16) / 12));
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int g = t + 16 + (int)(mid * 12);
            uint start = U32(g), end = U32(g + 4);
            if (c < start) hi = mid - 1;
            else if (c > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (uint)c - start);
        }
        return 0;
    }

    public override string ToString() => Name;
}
