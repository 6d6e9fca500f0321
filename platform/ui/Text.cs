using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label. The font is a resource name from content/fonts; characters the font lacks come from the fallback
/// fonts (CJK). With best fit the largest whole size between the minimum and the maximum at which the text fits
/// its rectangle is used. Rich text understands colour tags. Layout and measurement need no window.
/// </summary>
public class Text : Graphic
{
    private string _value = "";
    private string _font = UI.Font.DefaultName;
    private int _fontSize = 14;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;

    private TextLayout? _layout;
    private LayoutKey _layoutKey;
    private TextAnchor _placedAlignment;
    private bool _placedTruncate;
    private List<StyledChar>? _chars;
    private (string text, bool rich, bool bold) _charsKey;

    /// <summary>The text shown (with markup when rich text is on).</summary>
    public virtual string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            LayoutGroup.InputVersion++;
        }
    }

    /// <summary>The font's resource name (a missing font falls back to the default with a logged error).</summary>
    public string Font
    {
        get => _font;
        set
        {
            _font = string.IsNullOrWhiteSpace(value) ? UI.Font.DefaultName : value;
            LayoutGroup.InputVersion++;
        }
    }

    public FontStyle FontStyle { get; set; }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value < 0 || value > 1000) { EngineLog.Error($"Text '{Name}': font size {value} ignored"); return; }
            _fontSize = value;
            LayoutGroup.InputVersion++;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool SupportRichText { get; set; } = true;
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set
        {
            if (value < 0 || value > 1000) { EngineLog.Error($"Text '{Name}': minimum size {value} ignored"); return; }
            _minSize = value;
        }
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set
        {
            if (value < 0 || value > 1000) { EngineLog.Error($"Text '{Name}': maximum size {value} ignored"); return; }
            _maxSize = value;
        }
    }

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"Text '{Name}': line spacing {value} ignored"); return; }
            _lineSpacing = value;
        }
    }

    /// <summary>The resolved font (the default when the named one is missing).</summary>
    public Font FontAsset => UI.Font.GetOrDefault(_font);

    /// <summary>
    /// The laid-out text for the current rectangle and settings. The lines are rebuilt only when the text, font,
    /// size, spacing, wrapping or the rectangle's width changes (with best fit also its height); a rectangle that
    /// moves or changes height only places the same lines anew.
    /// </summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.Rect;
            bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap, truncate = VerticalOverflow == VerticalWrapMode.Truncate;
            var key = new LayoutKey(_value, _font, FontStyle, _fontSize, SupportRichText, ResizeTextForBestFit, _minSize, _maxSize, wrap,
                _lineSpacing, wrap || ResizeTextForBestFit ? rect.Width : 0f,
                ResizeTextForBestFit ? rect.Height : 0f, ResizeTextForBestFit && truncate);
            if (_layout is null || key != _layoutKey)
            {
                _layoutKey = key;
                _layout = BuildLayout(rect); // placed in this rectangle
                _placedAlignment = Alignment;
                _placedTruncate = truncate;
            }
            if (_layout.Rect != rect || _placedAlignment != Alignment || _placedTruncate != truncate)
            {
                _layout.Place(rect, Alignment, truncate);
                _placedAlignment = Alignment;
                _placedTruncate = truncate;
            }
            return _layout;
        }
    }

    /// <summary>
    /// The lines of <see cref="Layout"/> that show inside a screen rectangle (pixels from the bottom left, such as
    /// the clip of the masks above the text): only these are drawn.
    /// </summary>
    public (int First, int Count) VisibleLines(Rect screen)
    {
        var layout = Layout;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return (0, 0);
        float yMin = float.PositiveInfinity, yMax = float.NegativeInfinity;
        foreach (var corner in (ReadOnlySpan<Vector2>)[screen.Min, new(screen.XMin, screen.YMax), screen.Max, new(screen.XMax, screen.YMin)])
        {
            float y = Vector3.Transform(new Vector3(corner, 0f), toLocal).Y;
            yMin = MathF.Min(yMin, y);
            yMax = MathF.Max(yMax, y);
        }
        // glyphs may reach a little past their line (accents, descenders): one line more on each side
        return layout.LinesBetween(yMin - layout.LineHeight, yMax + layout.LineHeight);
    }

    /// <summary>The size used after best fit.</summary>
    public int FontSizeUsed => (int)Layout.FontSize;

    private bool IsBold => FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    private List<StyledChar> Chars()
    {
        var key = (_value, SupportRichText, IsBold);
        if (_chars is null || key != _charsKey)
        {
            _chars = RichText.Parse(_value, IsBold, SupportRichText);
            _charsKey = key;
        }
        return _chars;
    }

    private TextSettings Settings(Rect rect, float size) => new(FontAsset, size, rect, Alignment,
        HorizontalOverflow == HorizontalWrapMode.Wrap, VerticalOverflow == VerticalWrapMode.Truncate, _lineSpacing, IsBold);

    private TextLayout BuildLayout(Rect rect)
    {
        var chars = Chars();
        if (!ResizeTextForBestFit) return TextLayout.Build(chars, Settings(rect, _fontSize));
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
        TextLayout? best = null;
        // the largest size that fits: fitting shrinks as the size grows, so halve the range
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var l = TextLayout.Build(chars, Settings(rect, mid));
            if (l.Fits(rect)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? TextLayout.Build(chars, Settings(rect, Math.Min(_minSize, _maxSize)));
    }

    /// <summary>Width of the text on one line per line feed at <see cref="FontSize"/>.</summary>
    public override float PreferredWidth
    {
        get
        {
            var key = (_value, _font, FontStyle, _fontSize, SupportRichText, _lineSpacing, 0f);
            if (_preferredWidthKey == key) return _preferredWidth;
            var l = TextLayout.Build(Chars(), Settings(new Rect(0, 0, 0, 0), _fontSize) with { Wrap = false, Truncate = false });
            _preferredWidthKey = key;
            return _preferredWidth = l.Width;
        }
    }

    /// <summary>Height of the text wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public override float PreferredHeight
    {
        get
        {
            var rect = RectTransform.Rect;
            float width = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : 0f;
            var key = (_value, _font, FontStyle, _fontSize, SupportRichText, _lineSpacing, width);
            if (_preferredHeightKey == key) return _preferredHeight;
            var l = TextLayout.Build(Chars(), Settings(rect, _fontSize) with { Truncate = false });
            _preferredHeightKey = key;
            return _preferredHeight = l.Height;
        }
    }

    private (string, string, FontStyle, int, bool, float, float)? _preferredWidthKey, _preferredHeightKey;
    private float _preferredWidth, _preferredHeight;

    internal override void Draw(UIRenderer renderer, float alpha) => renderer.DrawText(this, alpha);

    /// <summary>The laid-out lines (a new layout for any change of text, font or size) and where they are placed.</summary>
    internal override void AddToPicture(Render.PictureKey key)
    {
        base.AddToPicture(key);
        var layout = Layout;
        key.Add(layout);
        key.Add(layout.Rect);
        key.Add((int)_placedAlignment);
        key.Add(_placedTruncate);
    }

    private readonly record struct LayoutKey(string Text, string Font, FontStyle Style, int Size, bool Rich, bool BestFit, int Min, int Max,
        bool Wrap, float Spacing, float Width, float Height, bool FitTruncated);
}
