using System.Numerics;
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
/// <see cref="Layout"/> places the lines for any measure; the window draws each line as a textured quad
/// rasterised with the built-in font, readable from the object's -z side.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly List<(string text, Texture2D image, Material material, EffectGeometry geometry)> _drawn = new();
    private string? _drawnText;
    private Material? _drawnSource;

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
    public float MeasureWithFont(string line, float lineHeight)
    {
        var font = TextFont;
        float em = lineHeight * font.UnitsPerEm / Math.Max(1, font.LineHeightUnits);
        float w = 0f;
        foreach (var rune in line.EnumerateRunes()) w += font.Advance(rune.Value, em);
        return w;
    }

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
            var lines = Layout();
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.TopLeft.X + l.Width);
            var m = Transform.LocalToWorld;
            if (lines.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            float left = lines.Min(l => l.TopLeft.X), top = lines[0].TopLeft.Y, bottom = top - lines.Count * LineHeight;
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
        if (_drawnText != Text || _drawnSource != source) Rasterise(source);
        var lines = Layout();
        var m = Transform.LocalToWorld;
        float lh = LineHeight;
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Color> tint = stackalloc Color[] { Color };
        for (int i = 0; i < lines.Count && i < _drawn.Count; i++)
        {
            var l = lines[i];
            if (l.Width <= 0f) continue;
            float x0 = l.TopLeft.X, x1 = x0 + l.Width, y1 = l.TopLeft.Y, y0 = y1 - lh;
            corners[0] = Vector3.Transform(new Vector3(x0, y0, 0f), m);
            corners[1] = Vector3.Transform(new Vector3(x1, y0, 0f), m);
            corners[2] = Vector3.Transform(new Vector3(x1, y1, 0f), m);
            corners[3] = Vector3.Transform(new Vector3(x0, y1, 0f), m);
            var d = _drawn[i];
            d.geometry.SetQuads(corners, tint, ReadOnlySpan<Vector2>.Empty, 1);
            context.DrawMesh(d.geometry.Mesh, d.material, Matrix4x4.Identity);
        }
    }

    // each line becomes a white image (the tint comes from the vertex colour), drawn with the TrueType font
    private unsafe void Rasterise(Material source)
    {
        _drawn.Clear();
        _drawnText = Text;
        _drawnSource = source;
        const int pixels = 64;
        var font = TextFont;
        var data = font.DataArray;
        foreach (var line in Lines)
        {
            string text = line.Length == 0 ? " " : line;
            Image img;
            if (data.Length > 0)
            {
                var cps = text.EnumerateRunes().Select(r => r.Value).Append('?').Distinct().ToArray();
                var rl = Raylib.LoadFontFromMemory(".ttf", data, pixels, cps, cps.Length);
                img = Raylib.ImageTextEx(rl, text, pixels, 0f, Raylib_cs.Color.White);
                Raylib.UnloadFont(rl);
            }
            else img = Raylib.ImageText(text, pixels, Raylib_cs.Color.White);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var rgba = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
            Raylib.UnloadImage(img);
            var texture = Texture2D.FromRawBottomFirst(w, h, rgba, "Text " + line);
            _drawn.Add((line, texture, new Material(source) { MainTexture = texture }, new EffectGeometry()));
        }
    }
}
