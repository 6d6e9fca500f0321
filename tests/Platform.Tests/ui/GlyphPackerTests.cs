using Platform.UI;

namespace Platform.Tests.ui;

public class GlyphPackerTests
{
    [Theory]
    [InlineData(1024, 1, 6000, 1)]   // glyph-sized blocks, far more than one page holds
    [InlineData(256, 2, 3000, 7)]    // small pages, a wider gap, heights of every kind
    public void EveryBlockIsPlacedInsideItsPageWithoutTouchingAnother(int pageSize, int gap, int count, int seed)
    {
        var rng = new Random(seed);
        var packer = new GlyphPacker(pageSize, gap);
        var blocks = new List<(GlyphPacker.Slot slot, int w, int h)>();
        for (int i = 0; i < count; i++)
        {
            // mostly glyphs (a tall line's height, any width), some tiny marks, now and then one larger than a page
            int w = i % 997 == 500 ? pageSize * 2 + 3 : i % 13 == 0 ? rng.Next(1, 6) : rng.Next(4, Math.Min(90, pageSize / 2));
            int h = i % 997 == 500 ? 20 : i % 13 == 0 ? rng.Next(1, 6) : rng.Next(30, Math.Min(80, pageSize / 2));
            blocks.Add((packer.Place(w, h), w, h));
        }
        Assert.True(packer.PageCount > 1);

        var used = new Dictionary<int, bool[]>();
        foreach (var (slot, w, h) in blocks)
        {
            int size = packer.SizeOf(slot.Page);
            Assert.True(size >= pageSize);
            Assert.True(slot.X >= gap && slot.Y >= gap && slot.X + w + gap <= size && slot.Y + h + gap <= size,
                $"block {w}x{h} at ({slot.X}, {slot.Y}) leaves page {slot.Page} of {size}");
            if (!used.TryGetValue(slot.Page, out var cells)) used[slot.Page] = cells = new bool[size * size];
            // each block owns its pixels and the gap to its right and below: no pixel is owned twice
            for (int y = slot.Y; y < slot.Y + h + gap; y++)
                for (int x = slot.X; x < slot.X + w + gap; x++)
                {
                    Assert.False(cells[y * size + x], $"block {w}x{h} at ({slot.X}, {slot.Y}) on page {slot.Page} overlaps another");
                    cells[y * size + x] = true;
                }
        }
    }

    [Fact]
    public void GlyphsFillThePagesTheyOpen()
    {
        var rng = new Random(3);
        var packer = new GlyphPacker(1024, 1);
        long area = 0;
        for (int i = 0; i < 4000; i++)
        {
            int w = rng.Next(20, 70), h = rng.Next(50, 72);
            area += (long)(w + 1) * (h + 1);
            packer.Place(w, h);
        }
        // shelves of near heights: the pages are used, not opened one after another
        Assert.True(area > 0.8 * (packer.PageCount - 1) * 1024L * 1024L, $"{packer.PageCount} pages for {area} pixels of glyphs");
    }
}
