using System.Numerics;
using Platform.Hosting;
using Platform.Text;
using Platform.UI;

namespace Platform.Tests.ui;

using Text = Platform.UI.Text;

public class RightToLeftTextTests
{
    private static string Reversed(string s) => string.Concat(s.EnumerateRunes().Reverse().Select(r => r.ToString()));

    /// <summary>A line's glyphs left to right, as a string.</summary>
    private static string Shown(TextLayout layout, int line)
    {
        var l = layout.Lines[line];
        return string.Concat(Enumerable.Range(l.Start, l.Count).Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint)));
    }

    [Fact]
    public void WrappedMixedTextIsShapedAndEachLineShownInDisplayOrder()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var t = UiScene.Rect("label", ui.Root, new Vector2(1000, 1000)).SceneObject.AddComponent<Text>();
        t.FontSize = 40;
        // one right-to-left paragraph meant to wrap into three lines (Arabic; Arabic, Latin and a number; Hebrew in
        // brackets and a number), then a left-to-right one with a Hebrew word inside
        string[] lines = ["مرحبا بالجميع", "العب Varion 2", "(שלום) 123"];
        t.Value = string.Join(' ', lines) + "\nGo עכשיו now";
        float width = lines.Max(l => TextLayout.Measure(l, t.FontAsset, 40).X) + 1f;
        for (int i = 0; i + 1 < lines.Length; i++) // the next word never fits: the lines break where meant
            Assert.True(TextLayout.Measure(lines[i] + " " + lines[i + 1].Split(' ')[0], t.FontAsset, 40).X > width);
        t.RectTransform.SizeDelta = new Vector2(width, 1000);

        var layout = t.Layout;
        Assert.Equal(4, layout.Lines.Count);
        string Shaped(string s) => ArabicShaper.Shape(s);
        Assert.Equal(Reversed(Shaped("بالجميع")) + Reversed(Shaped("مرحبا")), Shown(layout, 0)); // spaces are not glyphs
        Assert.Equal("Varion2" + Reversed(Shaped("العب")), Shown(layout, 1));
        Assert.Equal("123(םולש)", Shown(layout, 2)); // the brackets mirrored
        Assert.Equal("Goוישכעnow", Shown(layout, 3));
        // the forms drawn are the joined ones: the first word starts with meem in its initial form, at the right end
        Assert.Equal(0xFEE3, layout.Glyphs[layout.Lines[0].Count - 1].Codepoint);
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var l = layout.Lines[li];
            for (int i = l.Start + 1; i < l.Start + l.Count; i++) Assert.True(layout.Glyphs[i].X > layout.Glyphs[i - 1].X);
            Assert.True(l.Width <= width + 0.01f);
        }
    }

    [Fact]
    public void ShapedTextIsMeasuredInItsShapedForm()
    {
        using var host = new HeadlessHost();
        var font = Font.Default;
        const string word = "\u0644\u0627\u0644\u0627"; // two lam-alefs: two glyphs, not four letters
        var size = TextLayout.Measure(word, font, 30);
        Assert.Equal(2 * font.Advance(0xFEFB, 30), size.X, 2);
        // direction marks and isolate controls steer the order but take no room and draw nothing
        var marked = TextLayout.Build(RichText.Parse("\u200F\u2067\u05D0\u2069x", false, true), new TextSettings(font, 30, new Rect(0, 0, 500, 100)));
        Assert.Equal(new[] { 'x', '\u05D0' }, marked.Glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(font.Advance('x', 30) + font.Advance(0x05D0, 30), marked.Width, 2);
    }

    [Fact]
    public void EveryPresentationFormTheShaperMakesCanBeDrawn()
    {
        using var host = new HeadlessHost();
        var font = Font.Default;
        var forms = new SortedSet<int>();
        for (char letter = '\u0620'; letter <= '\u06FF'; letter++)
            foreach (var word in new[] { $"{letter}", $"{letter}\u0640", $"\u0640{letter}\u0640", $"\u0640{letter}", $"\u0644{letter}", $"\u0628\u0644{letter}" })
                foreach (var r in ArabicShaper.Shape(word).EnumerateRunes())
                    if (r.Value is >= 0xFB50 and <= 0xFEFF) forms.Add(r.Value);
        Assert.True(forms.Count > 200);
        Assert.Empty(forms.Where(cp => font.ForCodepoint(cp).GlyphIndex(cp) == 0).Select(cp => $"U+{cp:X4}"));
    }
}
