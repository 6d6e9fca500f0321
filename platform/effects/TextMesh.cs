using System.Numerics;
using Platform.Core;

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
/// The renderer lays it out with its font's measure through <see cref="Layout"/>.
/// </summary>
public sealed class TextMesh : Component
{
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

    /// <summary>The font, as the renderer's font object; null uses <see cref="FontPath"/> or the default font.</summary>
    public object? Font { get; set; }
    public string? FontPath { get; set; }

    public float LineHeight => _characterSize * (_fontSize > 0 ? _fontSize : DefaultFontSize) / 10f * _lineSpacing;

    public string[] Lines => Text.Replace("\r\n", "\n").Split('\n');

    /// <summary>
    /// Lays the lines out. <paramref name="measure"/> gives a line's width in local units for a line height;
    /// without one, each character is 0.6 line heights wide. Returns the lines with their top-left corners.
    /// </summary>
    public List<TextLine> Layout(Func<string, float, float>? measure = null)
    {
        measure ??= static (s, h) => s.Length * 0.6f * h;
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

    private bool Positive(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f) return true;
        EngineLog.Error($"TextMesh '{(IsAttached ? SceneObject.Path : "?")}': {what} {v} ignored");
        return false;
    }
}
