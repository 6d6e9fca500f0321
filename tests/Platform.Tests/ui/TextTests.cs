using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

using Text = Platform.UI.Text;

public class TextTests
{
    private static Text TextIn(UiScene ui, Vector2 size, string value)
    {
        var t = UiScene.Rect("label", ui.Root, size).SceneObject.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    [Fact]
    public void FontMetricsComeFromTheFontFilesWithoutAWindow()
    {
        var font = Font.Get(Font.DefaultName);
        Assert.NotNull(font);
        Assert.True(font!.UnitsPerEm > 0 && font.Ascender > 0 && font.Descender < 0);
        // "W" is wider than "i"; a missing glyph maps to 0
        Assert.True(font.Advance('W', 20) > font.Advance('i', 20) * 2);
        Assert.Equal(0, font.GlyphIndex(0x4E2D));
        // the scripts the titles need: Latin, Cyrillic, Greek, Arabic, Hebrew from DejaVu; CJK from the fallback
        foreach (var cp in new[] { 'A', 'Ж', 'Ω', 'ع', 'ש' }) Assert.Same(font, font.ForCodepoint(cp));
        var cjk = font.ForCodepoint(0x4E2D);
        Assert.Equal("DroidSansFallbackFull", cjk.Name);
        Assert.True(cjk.Advance(0x4E2D, 20) > 15f);
        Assert.NotSame(font, font.Bold());
        Assert.Equal("DejaVuSans-Bold", font.Bold().Name);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var t = TextIn(ui, new Vector2(300, 120), "The quick brown fox jumps over the lazy dog");
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 8;
        t.ResizeTextMaxSize = 80;
        int size = t.FontSizeUsed;
        Assert.InRange(size, 9, 79);
        var rect = t.RectTransform.Rect;
        var chars = RichText.Parse(t.Value, false, true);
        Assert.True(TextLayout.Build(chars, new TextSettings(t.FontAsset, size, rect)).Fits(rect));
        Assert.False(TextLayout.Build(chars, new TextSettings(t.FontAsset, size + 1, rect)).Fits(rect));

        t.Value = "Hi";
        Assert.Equal(80, t.FontSizeUsed);
        t.Value = string.Concat(Enumerable.Repeat("overflowing ", 200));
        Assert.Equal(8, t.FontSizeUsed); // nothing fits: the minimum
        t.RectTransform.SizeDelta = new Vector2(3000, 3000);
        Assert.True(t.FontSizeUsed > 8); // the layout follows the rectangle
    }

    [Fact]
    public void WrapsAtSpacesAndBetweenCjkCharacters()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var t = TextIn(ui, new Vector2(1000, 1000), "hello world");
        t.FontSize = 40;
        float helloWidth = TextLayout.Measure("hello", t.FontAsset, 40).X;
        float worldWidth = TextLayout.Measure("world", t.FontAsset, 40).X;
        t.RectTransform.SizeDelta = new Vector2(MathF.Max(helloWidth, worldWidth) + 5, 1000);
        Assert.Equal(2, t.Layout.Lines.Count);
        Assert.Equal(helloWidth, t.Layout.Lines[0].Width, 2); // the space at the break is not counted
        Assert.False(t.Layout.SplitWords);
        t.RectTransform.SizeDelta = new Vector2(worldWidth * 0.6f, 1000);
        Assert.True(t.Layout.SplitWords); // a word wider than the line is broken by character
        Assert.All(t.Layout.Lines, l => Assert.True(l.Width <= worldWidth * 0.6f + 0.01f));

        t.Value = "中文文本没有空格也能换行";
        float one = t.FontAsset.ForCodepoint('中').Advance('中', 40);
        t.RectTransform.SizeDelta = new Vector2(one * 5 + 1, 1000);
        Assert.Equal(new[] { 5, 5, 2 }, t.Layout.Lines.Select(l => l.Count).ToArray());
        Assert.False(t.Layout.SplitWords);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.Layout.Lines);
        t.Value = "one\ntwo\nthree";
        Assert.Equal(3, t.Layout.Lines.Count);
        t.RectTransform.SizeDelta = new Vector2(1000, t.Layout.LineHeight * 2.5f);
        Assert.Equal(2, t.Layout.Lines.Count); // the third line is cut off
        Assert.Equal(1, t.Layout.TruncatedLines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAnchor anchor, float fx, float fy)
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var t = TextIn(ui, new Vector2(400, 200), "abc");
        t.FontSize = 30;
        t.Alignment = anchor;
        var l = t.Layout;
        var rect = t.RectTransform.Rect;
        float left = l.Glyphs[0].X, top = l.Glyphs[0].Top;
        Assert.Equal(rect.XMin + fx * (rect.Width - l.Width), left, 2);
        Assert.Equal(rect.YMax - fy * (rect.Height - l.LineHeight), top, 2);
    }

    [Fact]
    public void RichTextColoursGlyphsAndLeavesBrokenTagsAsWritten()
    {
        var chars = RichText.Parse("a<color=#FF0000>b<color=blue>c</color></color>d<b>e</b>", false, true);
        Assert.Equal("abcde", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Null(chars[0].Color);
        Assert.Equal(Color.Red, chars[1].Color);
        Assert.Equal(Color.Blue, chars[2].Color);
        Assert.Null(chars[3].Color);
        Assert.True(chars[4].Bold);

        Assert.Equal("<color=nope>x</color>", RichText.Strip("<color=nope>x</color>"));
        Assert.Equal("</b>x", RichText.Strip("</b>x"));
        Assert.Equal("<color=#47FF00>abc</color>", string.Concat(RichText.Parse("<color=#47FF00>abc</color>", false, rich: false).Select(c => (char)c.Codepoint)));
        Assert.Equal(new Color(0x47 / 255f, 1f, 0f), RichText.Parse("<color=#47FF00>abc</color>", false, true)[0].Color);
    }

    [Fact]
    public void DamagedFontFilesNeverThrow()
    {
        var original = Platform.Storage.Paths.Content;
        foreach (var name in Font.Fallbacks) Assert.NotNull(Font.Get(name)); // cached from the real content before it moves
        var dir = Directory.CreateTempSubdirectory("ui-fonts");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "fonts"));
            var good = File.ReadAllBytes(Path.Combine(original, "fonts", "DejaVuSans.ttf"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "fonts", "Cut.ttf"), good[..20000]);
            File.WriteAllBytes(Path.Combine(dir.FullName, "fonts", "Junk.ttf"), "definitely not a font"u8.ToArray());
            Platform.Storage.Paths.Content = dir.FullName;
            EngineLog.WriteToConsole = false;
            Assert.Null(Font.Get("Junk"));
            var cut = Font.Get("Cut");
            if (cut is not null)
            {
                // whatever survives of it measures without faults
                foreach (var cp in new[] { 'A', 'ж', 0x4E2D, 0x1F600 }) Assert.True(cut.Advance(cp, 20) >= 0f);
                var l = TextLayout.Build(RichText.Parse("Hello ж 中", false, true), new TextSettings(cut, 20, new Platform.UI.Rect(0, 0, 100, 100)));
                Assert.NotNull(l);
            }
        }
        finally
        {
            EngineLog.WriteToConsole = true;
            Platform.Storage.Paths.Content = original;
            dir.Delete(true);
        }
    }

    [Fact]
    public void MissingFontFallsBackToTheDefaultWithAnError()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("no such font in content/fonts");
        var errors = new List<string>();
        void Capture(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Capture;
        try
        {
            var ui = new UiScene();
            var t = TextIn(ui, new Vector2(300, 100), "text");
            t.Font = "NoSuchFont";
            Assert.Equal(Font.DefaultName, t.FontAsset.Name);
            Assert.NotEmpty(t.Layout.Glyphs);
            t.Font = "../../../etc/passwd";
            Assert.Equal(Font.DefaultName, t.FontAsset.Name);
        }
        finally { EngineLog.Message -= Capture; }
        Assert.Equal(2, errors.Count);
        Assert.Contains("NoSuchFont", errors[0]);
    }
}

public class LongTextTests
{
    private static Text LongText(UiScene ui, Transform parent, int lines, out RectTransform rect)
    {
        rect = UiScene.Rect("long", parent, new Vector2(400, 300));
        var t = rect.SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = string.Join('\n', Enumerable.Range(0, lines).Select(i => $"line {i} of a long text that wraps"));
        return t;
    }

    [Fact]
    public void TheLinesAreKeptWhileOnlyTheHeightOrPositionChanges()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var t = LongText(ui, ui.Root, 200, out var rect);
        t.Alignment = TextAnchor.MiddleCenter;
        var layout = t.Layout;
        int lines = layout.Lines.Count + layout.TruncatedLines;
        float top = layout.Glyphs[0].Top;

        // an animated height and position: the same lines, placed anew
        for (int frame = 1; frame <= 30; frame++)
        {
            rect.SizeDelta = new Vector2(400, 300 + frame * 10);
            rect.AnchoredPosition = new Vector2(frame, -frame);
            Assert.Same(layout, t.Layout);
        }
        Assert.Equal(rect.Rect.YMax - 0.5f * (rect.Rect.Height - t.Layout.Lines.Count * t.Layout.LineHeight), t.Layout.Glyphs[0].Top, 2);
        Assert.NotEqual(top, t.Layout.Glyphs[0].Top);
        Assert.Equal((int)MathF.Floor((600 + 0.01f) / layout.LineHeight), layout.Lines.Count); // truncation follows the height
        Assert.Equal(lines, layout.Lines.Count + layout.TruncatedLines);

        // what the lines depend on builds them again
        rect.SizeDelta = new Vector2(300, 600);
        Assert.NotSame(layout, layout = t.Layout);
        t.FontSize = 22;
        Assert.NotSame(layout, layout = t.Layout);
        t.Value += "!";
        Assert.NotSame(layout, layout = t.Layout);
        // best fit picks its size from the height too
        t.ResizeTextForBestFit = true;
        layout = t.Layout;
        rect.SizeDelta = new Vector2(300, 700);
        Assert.NotSame(layout, t.Layout);
    }

    [Fact]
    public void OnlyTheLinesInsideTheMaskOrTheScreenAreDrawn()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var view = UiScene.Rect("view", ui.Root, new Vector2(400, 300));
        view.SceneObject.AddComponent<RectMask2D>();
        var t = LongText(ui, view, 100_000 / 30, out var rect);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(400, 300);
        rect.AnchoredPosition = new Vector2(0, 150); // its top at the view's top
        var layout = t.Layout;
        Assert.True(layout.Lines.Count > 3000);

        var clip = view.WorldRect;
        var (first, count) = t.VisibleLines(clip);
        float linePixels = layout.LineHeight * (clip.Height / 300f);
        Assert.Equal(0, first);
        Assert.InRange(count, clip.Height / linePixels, clip.Height / linePixels + 2);

        // scrolled down by 1000 lines: the view shows those, with a line to spare on each side
        rect.AnchoredPosition = new Vector2(0, 150 + 1000 * layout.LineHeight);
        (first, count) = t.VisibleLines(clip);
        Assert.Equal(999, first);
        Assert.InRange(count, clip.Height / linePixels + 1, clip.Height / linePixels + 3);
        // a text wholly above the screen shows nothing
        rect.AnchoredPosition = new Vector2(0, 10_000_000);
        Assert.Equal(0, t.VisibleLines(new Platform.UI.Rect(0, 0, Platform.Core.Screen.Width, Platform.Core.Screen.Height)).Count);
    }
}
