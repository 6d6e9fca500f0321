/*
 * Checks Comparison.Compare on one fixture picture by editing copies of it and asking whether they
 * still match. Label finds the white glyphs by brightness, and the label edits, the masks and the
 * expected place of a difference are worked out from that box. Break draws the damage that must
 * fail; the noise, stray pixels and one-pixel shift built in their own test must pass. The
 * remaining tests cover masks, a size mismatch and Picture.Median.
 */
namespace PictureDiff.Tests;

/// <summary>
/// The comparison the window checks judge their pictures with, on a picture the game drew (the play menu's PLAY
/// button, taken from the window): a label broken the ways text breaks on screen fails, what a renderer or a moment
/// changes without a player noticing passes.
/// </summary>
public class ComparisonTests
{
    /// <summary>
    /// Shared by the whole class. readonly protects the reference, not the pixels, so tests edit a
    /// clone; writing here would change what the others compare with.
    /// </summary>
    private static readonly Picture Button = Picture.Load(Path.Combine(AppContext.BaseDirectory, "fixtures", "play-button.png"));

    /// <summary>The box around the label's white glyphs.</summary>
    private static PixelRect Label(Picture p)
    {
        // The start values are inverted so that the first glyph pixel sets both corners. With no
        // glyph the width comes out negative, which the size assertion in
        // ABrokenLabelFailsWhereItIs catches.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                if (!IsGlyph(p, x, y)) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        // x1 and y1 are themselves glyph pixels, hence the + 1: columns 10 to 19 give a width of
        // 10.
        return new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private static bool IsGlyph(Picture p, int x, int y) => p[x, y] is { r: > 215, g: > 215, b: > 215 };

    /// <summary>The button's own green, beside the label.</summary>
    private static (byte, byte, byte) Background(Picture p, PixelRect label) => p[label.X - 6, label.Y + label.Height / 2];

    /// <summary>
    /// The last two names are matched by their text in Break's default branch; a misspelt one would
    /// shift by 0 and yield an unchanged picture.
    /// </summary>
    public static TheoryData<string> Breakages => new() { "garbled", "blocks", "clipped", "moved right 3 px", "moved down 2 px" };

    private static Picture Break(string how)
    {
        var p = Button.Clone();
        var label = Label(Button);
        var bg = Background(Button, label);
        switch (how)
        {
            case "garbled":
                // glyph strips taken from the wrong places, as glyphs drawn from an atlas that moved under them
                const int strip = 9;
                int strips = label.Width / strip;
                for (int s = 0; s < strips; s++)
                {
                    // With 12 strips, targets 0, 1, 2 and 3 take sources 1, 4, 7 and 10. Reading
                    // from Button, not p, keeps overwritten strips from being copied on.
                    int from = (s * 3 + 1) % strips;
                    for (int y = label.Y; y < label.Bottom; y++)
                        for (int x = 0; x < strip; x++) p[label.X + s * strip + x, y] = Button[label.X + from * strip + x, y];
                }
                break;
            case "blocks":
                for (int y = label.Y; y < label.Bottom; y++)
                    for (int x = label.X; x < label.Right; x++)
                        if (IsGlyph(Button, x, y)) p[x, y] = (0, 0, 0);
                break;
            case "clipped":
                // the last letter cut off at a box's edge
                for (int y = label.Y - 2; y < label.Bottom + 2; y++)
                    for (int x = label.Right - label.Width / 4; x < label.Right + 2; x++) p[x, y] = bg;
                break;
            default:
                int dx = how == "moved right 3 px" ? 3 : 0, dy = how == "moved down 2 px" ? 2 : 0;
                // The area is filled with background before the shifted copy, or old pixels would
                // stay in the columns or rows the shift uncovers.
                var area = new PixelRect(label.X - 4, label.Y - 4, label.Width + 8, label.Height + 8);
                for (int y = area.Y; y < area.Bottom; y++)
                    for (int x = area.X; x < area.Right; x++) p[x, y] = bg;
                for (int y = area.Y; y < area.Bottom; y++)
                    for (int x = area.X; x < area.Right; x++) p[x + dx, y + dy] = Button[x, y];
                break;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenLabelFailsWhereItIs(string how)
    {
        var label = Label(Button);
        Assert.True(label.Width > 100 && label.Height > 30, $"the fixture's label was not found: {label}");

        var result = Comparison.Compare(Button, Break(how));

        Assert.False(result.Matches, $"{how}: {result.Summary}");
        var where = result.Where!.Value;
        Assert.True(where.X < label.Right + 8 && where.Right > label.X - 8 && where.Y < label.Bottom + 8 && where.Bottom > label.Y - 8,
            $"{how}: the difference is reported at {where}, the label is at {label}");
    }

    [Fact]
    public void WhatAPlayerCannotSeeMatches()
    {
        var rng = new Random(7);
        var noisy = Button.Clone();
        // Every fourth byte is alpha and is left alone. Next(-4, 5) excludes 5, so a channel moves
        // by at most 4, and clamping before the cast stops 255 + 1 from wrapping to 0.
        for (int i = 0; i < noisy.Rgba.Length; i++)
            if (i % 4 != 3) noisy.Rgba[i] = (byte)Math.Clamp(noisy.Rgba[i] + rng.Next(-4, 5), 0, 255);
        var strayPixels = Button.Clone();
        for (int k = 0; k < 40; k++) strayPixels[rng.Next(Button.Width), rng.Next(Button.Height)] = (255, 0, 255);
        // a label's edges smoothed one pixel further along: the whole label a pixel to the right
        var label = Label(Button);
        var smoothed = Button.Clone();
        for (int y = label.Y - 2; y < label.Bottom + 2; y++)
            for (int x = label.Right + 1; x > label.X - 2; x--) smoothed[x, y] = Button[x - 1, y];

        foreach (var (what, picture) in new[] { ("itself", Button.Clone()), ("colour noise", noisy), ("stray pixels", strayPixels), ("a 1 px shift", smoothed) })
        {
            var result = Comparison.Compare(Button, picture);
            Assert.True(result.Matches, $"{what}: {result.Summary}");
        }
    }

    [Fact]
    public void AMaskedRegionMayChangeAndOnlyIt()
    {
        var label = Label(Button);
        var changed = Break("blocks");
        var mask = new PixelRect(label.X - 2, label.Y - 2, label.Width + 4, label.Height + 4);
        Assert.True(Comparison.Compare(Button, changed, [mask]).Matches);

        // The half keeps the left edge, so the blackened glyphs further right are judged again and
        // must fail.
        var half = mask with { Width = mask.Width / 2 };
        Assert.False(Comparison.Compare(Button, changed, [half]).Matches);
    }

    [Fact]
    public void APictureOfAnotherSizeFails()
    {
        var result = Comparison.Compare(Button, Button.Crop(new PixelRect(0, 0, Button.Width - 1, Button.Height)));
        Assert.False(result.Matches);
        Assert.Contains("379x150", result.Summary);
    }

    [Fact]
    public void TheMedianOfAFewPicturesLeavesOutTheParticlesCrossingThem()
    {
        // confetti: a different small piece over the label in each picture
        var shots = Enumerable.Range(0, 3).Select(k =>
        {
            var p = Button.Clone();
            for (int y = 50; y < 60; y++)
                for (int x = 110 + k * 40; x < 116 + k * 40; x++) p[x, y] = (250, 60, 200);
            return p;
        }).ToList();
        // One shot alone must fail, or the median's match would prove nothing. The pieces start at
        // x = 110, 150 and 190 and are 6 px wide, so a pixel is covered in at most one of three
        // shots and the median takes a clean value.
        Assert.False(Comparison.Compare(Button, shots[0]).Matches);

        Assert.True(Comparison.Compare(Button, Picture.Median(shots)).Matches);
    }
}
