using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Render;
using Raylib_cs;
using Material = Platform.Render.Material;
using Texture2D = Platform.Render.Texture2D;
using Color = Platform.Core.Color;

namespace Platform.Effects;

/// <summary>Which point of the text block sits at the object's origin.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How lines of different width line up inside the block.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>One laid-out line: its text, its top-left corner in local units (+y up) and its width.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>
/// Text in the 3D world, in the object's xy plane. A line is <see cref="LineHeight"/> local units high
/// (character size × font size / 10 × line spacing; font size 0 means <see cref="DefaultFontSize"/>).
/// <see cref="Layout"/> places the lines for any measure; the window draws each glyph as a quad from the shared glyph
/// atlas of its font (a fallback font for characters the font lacks; Arabic shaped, right-to-left runs in display
/// order), readable from the object's -z side.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly List<Part> _parts = new();
    private readonly Dictionary<string, (float height, Platform.UI.Font font, UI.TextLayout layout)> _lineLayouts = new(StringComparer.Ordinal);
    private (string, Color, float, TextAnchor, TextAlignment, Platform.UI.Font, Material, int) _builtKey;
    private bool _built;
    private (string, float, TextAnchor, TextAlignment, Platform.UI.Font) _boxKey;
    private (float left, float right, float top, float bottom)? _box;
    private bool _boxKnown;

    public TextMesh() => SharedMaterial = EffectGeometry.DefaultMaterial;

    public const int DefaultFontSize = 13;

    private float _characterSize = 1f, _lineSpacing = 1f;
    private int _fontSize;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"TextMesh '{SceneObject.Path}': alpha {value} ignored"); return; }
            Color = Color.WithAlpha(Mathf.Clamp01(value));
        }
    }

    public float CharacterSize { get => _characterSize; set { if (Positive(value, nameof(CharacterSize))) _characterSize = value; } }
    public float LineSpacing { get => _lineSpacing; set { if (Positive(value, nameof(LineSpacing))) _lineSpacing = value; } }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value < 0) { EngineLog.Error($"TextMesh '{SceneObject.Path}': font size {value} ignored"); return; }
            _fontSize = value;
        }
    }

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>The font's resource name in content/fonts ("DejaVuSans"); null or unknown uses the default font.</summary>
    public string? FontName { get; set; }

    private Platform.UI.Font TextFont => Platform.UI.Font.GetOrDefault(FontName);

    public float LineHeight => _characterSize * (_fontSize > 0 ? _fontSize : DefaultFontSize) / 10f * _lineSpacing;

    public string[] Lines => Text.Replace("\r\n", "\n").Split('\n');

    /// <summary>
    /// Lays the lines out. <paramref name="measure"/> gives a line's width in local units for a line height;
    /// without one, the font's own advances measure it (the same with or without a window). Returns the lines
    /// with their top-left corners.
    /// </summary>
    public List<TextLine> Layout(Func<string, float, float>? measure = null)
    {
        measure ??= MeasureWithFont;
        var lines = Lines;
        float h = LineHeight;
        var widths = new float[lines.Length];
        float blockWidth = 0f;
        for (int i = 0; i < lines.Length; i++) { widths[i] = measure(lines[i], h); blockWidth = MathF.Max(blockWidth, widths[i]); }
        float blockHeight = lines.Length * h;
        int column = (int)Anchor % 3, row = (int)Anchor / 3;
        float left = column switch { 0 => 0f, 1 => -blockWidth / 2f, _ => -blockWidth };
        float top = row switch { 0 => 0f, 1 => blockHeight / 2f, _ => blockHeight };
        var result = new List<TextLine>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            float x = Alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[i]) / 2f,
                TextAlignment.Right => blockWidth - widths[i],
                _ => 0f,
            };
            result.Add(new TextLine(lines[i], new Vector2(left + x, top - i * h), widths[i]));
        }
        return result;
    }

    /// <summary>A line's width in local units by the font's advances, its line box scaled to <paramref name="lineHeight"/>.</summary>
    public float MeasureWithFont(string line, float lineHeight) => LineLayout(line, lineHeight).Width;

    private bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        EngineLog.Error($"TextMesh '{(IsAttached ? SceneObject.Path : "?")}': {what} {v} ignored");
        return false;
    }

    public override Bounds Bounds
    {
        get
        {
            // the text's box in its own space, laid out again only when what places its lines changed
            var key = (Text, LineHeight, Anchor, Alignment, TextFont);
            if (!_boxKnown || !key.Equals(_boxKey))
            {
                var lines = Layout();
                float right = 0f, l0 = float.PositiveInfinity;
                foreach (var l in lines) { right = MathF.Max(right, l.TopLeft.X + l.Width); l0 = MathF.Min(l0, l.TopLeft.X); }
                _box = lines.Count == 0 ? null : (l0, right, lines[0].TopLeft.Y, lines[0].TopLeft.Y - lines.Count * LineHeight);
                _boxKey = key;
                _boxKnown = true;
            }
            var m = Transform.LocalToWorld;
            if (_box is not var (left, w, top, bottom)) return new Bounds(Transform.Position, Vector3.Zero);
            Span<Vector3> corners = stackalloc Vector3[]
            {
                Vector3.Transform(new Vector3(left, bottom, 0f), m), Vector3.Transform(new Vector3(w, bottom, 0f), m),
                Vector3.Transform(new Vector3(w, top, 0f), m), Vector3.Transform(new Vector3(left, top, 0f), m),
            };
            return EffectGeometry.BoundsOf(corners, 0f, Transform.Position);
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    protected internal override void Draw(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text) || !Raylib.IsWindowReady()) return;
        var source = SharedMaterial ?? EffectGeometry.DefaultMaterial;
        // the glyphs' places hold while the atlases live (they go with the window)
        var key = (Text, Color, LineHeight, Anchor, Alignment, TextFont, source, UI.GlyphAtlas.Generation);
        if (!_built || !key.Equals(_builtKey)) { Build(source); _builtKey = key; _built = true; }
        var m = Transform.LocalToWorld;
        foreach (var part in _parts)
            if (part.Quads > 0) context.DrawMesh(part.Geometry.Mesh, part.Material, m);
    }

    // the glyphs in the object's own space, one mesh for each atlas page they come from; the tint is the vertex colour
    private void Build(Material source)
    {
        foreach (var part in _parts) part.Quads = 0;
        float lh = LineHeight;
        var lines = Layout();
        var byPage = new Dictionary<UI.GlyphPage, (List<Vector3> corners, List<Vector2> uvs)>();
        for (int li = 0; li < lines.Count; li++)
        {
            var layout = LineLayout(lines[li].Text, lh);
            float left = lines[li].TopLeft.X, top = lines[li].TopLeft.Y;
            float em = layout.FontSize;
            foreach (var g in layout.Glyphs) UI.GlyphAtlas.For(g.Font).Want(g.Codepoint);
            foreach (var g in layout.Glyphs)
            {
                var atlas = UI.GlyphAtlas.For(g.Font);
                var glyph = atlas.Get(g.Codepoint);
                if (glyph.Page is not { } page) continue;
                // local units per atlas pixel: the atlas's pixel size is the glyph font's ascender-to-descender height
                float k = em * (g.Font.Ascender - g.Font.Descender) / g.Font.UnitsPerEm / atlas.PixelSize;
                float x0 = left + g.X + glyph.OffsetX * k, x1 = x0 + glyph.Width * k;
                float y1 = top - glyph.OffsetY * k, y0 = y1 - glyph.Height * k;
                float s = page.Width;
                float u0 = glyph.X / s, u1 = (glyph.X + glyph.Width) / s, vTop = glyph.Y / s, vBottom = (glyph.Y + glyph.Height) / s;
                if (!byPage.TryGetValue(page, out var lists)) byPage[page] = lists = (new List<Vector3>(), new List<Vector2>());
                lists.corners.Add(new Vector3(x0, y0, 0f)); lists.uvs.Add(new Vector2(u0, vBottom));
                lists.corners.Add(new Vector3(x1, y0, 0f)); lists.uvs.Add(new Vector2(u1, vBottom));
                lists.corners.Add(new Vector3(x1, y1, 0f)); lists.uvs.Add(new Vector2(u1, vTop));
                lists.corners.Add(new Vector3(x0, y1, 0f)); lists.uvs.Add(new Vector2(u0, vTop));
            }
        }
        foreach (var (page, lists) in byPage)
        {
            var part = _parts.Find(p => p.Page == page && p.Source == source);
            if (part is null) _parts.Add(part = new Part(page, source));
            int quads = lists.corners.Count / 4;
            var tint = new Color[quads];
            Array.Fill(tint, Color);
            part.Geometry.SetQuads(CollectionsMarshal.AsSpan(lists.corners), tint, CollectionsMarshal.AsSpan(lists.uvs), quads);
            part.Quads = quads;
        }
        _parts.RemoveAll(p => p.Quads == 0);
    }

    /// <summary>A line's glyphs (shaped, in display order, each from the font that has it) at a line height.</summary>
    private UI.TextLayout LineLayout(string line, float lineHeight)
    {
        var font = TextFont;
        if (_lineLayouts.TryGetValue(line, out var cached) && cached.height == lineHeight && cached.font == font) return cached.layout;
        float em = lineHeight * font.UnitsPerEm / Math.Max(1, font.LineHeightUnits);
        var layout = UI.TextLayout.Build(UI.RichText.Parse(line, false, false),
            new UI.TextSettings(font, em, new UI.Rect(0f, 0f, 0f, 0f), Wrap: false, Truncate: false));
        if (_lineLayouts.Count > 64) _lineLayouts.Clear();
        _lineLayouts[line] = (lineHeight, font, layout);
        return layout;
    }

    private sealed class Part(UI.GlyphPage page, Material source)
    {
        public readonly UI.GlyphPage Page = page;
        public readonly Material Source = source;
        public readonly Material Material = new(source) { MainTexture = page };
        public readonly EffectGeometry Geometry = new();
        public int Quads;
    }
}
