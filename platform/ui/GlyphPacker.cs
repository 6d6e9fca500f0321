namespace Platform.UI;

/// <summary>
/// Places rectangles (glyph pictures) on square pages of a fixed size, shelf by shelf: a rectangle goes on the first
/// shelf of any page that has room for it, else on a new shelf below the last one of a page, else on a new page. A
/// place once given is never moved or taken back, so what was drawn from a page stays valid while the pages grow.
/// A rectangle larger than a page gets a page of its own, big enough for it: nothing is ever refused.
/// Every rectangle keeps <see cref="Gap"/> free pixels to the page's edges and to its neighbours.
/// </summary>
public sealed class GlyphPacker
{
    /// <summary>Where a rectangle went: its page and its top-left corner (pixels, rows from the top).</summary>
    public readonly record struct Slot(int Page, int X, int Y);

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    private sealed class Page(int size)
    {
        public readonly int Size = size;
        public readonly List<Shelf> Shelves = new();
        public int Bottom; // the first row below the last shelf
        public bool Full;
    }

    private readonly List<Page> _pages = new();

    public GlyphPacker(int pageSize, int gap = 1)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize), "a page needs at least 16 pixels a side");
        if (gap < 0 || gap > pageSize / 4) throw new ArgumentOutOfRangeException(nameof(gap));
        PageSize = pageSize;
        Gap = gap;
    }

    /// <summary>The side of an ordinary page.</summary>
    public int PageSize { get; }

    public int Gap { get; }

    public int PageCount => _pages.Count;

    /// <summary>The side of a page (larger than <see cref="PageSize"/> for a page made for one big rectangle).</summary>
    public int SizeOf(int page) => _pages[page].Size;

    /// <summary>A place for a rectangle of that size (0 or less counts as 1).</summary>
    public Slot Place(int width, int height)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        if (w + 2 * Gap > PageSize || h + 2 * Gap > PageSize)
        {
            int side = PageSize;
            while (side < w + 2 * Gap || side < h + 2 * Gap) side *= 2;
            var own = new Page(side) { Full = true };
            _pages.Add(own);
            return new Slot(_pages.Count - 1, Gap, Gap);
        }
        for (int p = 0; p < _pages.Count; p++)
        {
            var page = _pages[p];
            if (page.Full) continue;
            // the lowest shelf that takes it without wasting more than half its height
            Shelf? best = null;
            foreach (var s in page.Shelves)
                if (s.Height >= h && s.Height <= 2 * h + Gap && s.X + w + Gap <= page.Size && (best is null || s.Height < best.Height)) best = s;
            if (best is not null)
            {
                var slot = new Slot(p, best.X, best.Y);
                best.X += w + Gap;
                return slot;
            }
            if (page.Bottom + h + Gap <= page.Size)
            {
                var shelf = new Shelf { Y = page.Bottom, Height = h, X = Gap + w + Gap };
                page.Shelves.Add(shelf);
                page.Bottom += h + Gap;
                return new Slot(p, Gap, shelf.Y);
            }
            // a page whose last rows are too low for any glyph of this height is left to the smaller ones
            if (page.Size - page.Bottom < Math.Max(4, PageSize / 64) + Gap) page.Full = true;
        }
        var fresh = new Page(PageSize) { Bottom = Gap };
        _pages.Add(fresh);
        var first = new Shelf { Y = Gap, Height = h, X = Gap + w + Gap };
        fresh.Shelves.Add(first);
        fresh.Bottom = Gap + h + Gap;
        return new Slot(_pages.Count - 1, Gap, Gap);
    }
}
