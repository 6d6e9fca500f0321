using PictureDiff;
using Platform.UI;

namespace PlayCheck;

/// <summary>
/// Reads a number off a picture as a player reads it: the glyphs of light text in a region, split into words at the
/// gaps, the last word's glyphs matched against the digits of the game's font (scaled to the same box, so any size
/// reads). Separators (commas, points, spaces) are left out: "3,464" reads 3464.
/// </summary>
public sealed class DigitReader
{
    private const int GridW = 10, GridH = 14;
    private const float CloseScore = 0.3f, MaxScore = 0.45f;
    private readonly List<(char digit, float[] grid, float aspect)> _templates = new();

    public DigitReader(string fontFile)
    {
        foreach (var g in GlyphBitmaps.Rasterize(fontFile, 48, "0123456789"))
        {
            var ink = new bool[g.Width * g.Height];
            for (int i = 0; i < ink.Length; i++) ink[i] = g.Coverage[i] > 127;
            var box = InkBox(ink, g.Width, g.Height);
            _templates.Add((g.Char, Grid(ink, g.Width, box), box.Width / (float)box.Height));
        }
    }

    /// <summary>Light, unsaturated pixels: the white text of the game's counters and buttons.</summary>
    public static bool WhiteInk((byte r, byte g, byte b) c) =>
        c.r > 195 && c.g > 195 && c.b > 195 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) < 45;

    /// <summary>The number that ends the text in the region, or null when its last word is not all digits.</summary>
    public long? ReadNumber(Picture picture, PixelRect region, Func<(byte r, byte g, byte b), bool>? isInk = null)
    {
        isInk ??= WhiteInk;
        var r = region.ClipTo(picture.Width, picture.Height);
        var ink = new bool[r.Width * r.Height];
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++) ink[y * r.Width + x] = isInk(picture[r.X + x, r.Y + y]);
        var parts = Stacked(Components(ink, r.Width, r.Height));
        if (parts.Count == 0) return null;
        int tallest = parts.Max(p => p.box.Height);
        var glyphs = parts.Where(p => p.box.Height >= tallest * 0.6f).OrderBy(p => p.box.X).ToList();
        var separators = parts.Where(p => p.box.Height < tallest * 0.6f).Select(p => p.box).ToList();
        // the last word: glyphs after the last wide gap between two glyphs that no separator (a comma, a point) fills
        int start = 0;
        for (int i = 1; i < glyphs.Count; i++)
        {
            int left = glyphs[i - 1].box.Right, right = glyphs[i].box.X;
            bool separated = separators.Any(s => s.X >= left - 1 && s.Right <= right + 1);
            if (right - left > tallest * 0.45f && !separated) start = i;
        }
        long value = 0;
        for (int i = start; i < glyphs.Count; i++)
        {
            var (mask, box) = glyphs[i];
            var grid = Grid(mask, r.Width, box);
            float aspect = box.Width / (float)box.Height;
            var ranked = _templates.Select(t => (t.digit, shape: Distance(grid, t.grid), score: Distance(grid, t.grid) + 2f * MathF.Abs(aspect - t.aspect)))
                .OrderBy(t => t.score).ToList();
            var best = ranked[0];
            // not a digit: far from every one, or, a little wider or narrower than the font's own (a label scaled by
            // its board's animation), not clearly nearer one digit's shape than every other's
            if (best.score > MaxScore || best.score > CloseScore && ranked.Skip(1).Any(t => t.shape - best.shape < 0.1f)) return null;
            value = value * 10 + (best.digit - '0');
        }
        return value;
    }

    private static float Distance(float[] a, float[] b)
    {
        float sum = 0f;
        for (int i = 0; i < a.Length; i++) sum += MathF.Abs(a[i] - b[i]);
        return sum / a.Length;
    }

    private static PixelRect InkBox(bool[] ink, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (ink[y * w + x]) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? new PixelRect(0, 0, 1, 1) : new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>The share of ink in each cell of a fixed grid laid over the box.</summary>
    private static float[] Grid(bool[] ink, int stride, PixelRect box)
    {
        var grid = new float[GridW * GridH];
        var count = new int[GridW * GridH];
        for (int y = box.Y; y < box.Bottom; y++)
            for (int x = box.X; x < box.Right; x++)
            {
                int cell = (y - box.Y) * GridH / box.Height * GridW + (x - box.X) * GridW / box.Width;
                count[cell]++;
                if (ink[y * stride + x]) grid[cell]++;
            }
        for (int i = 0; i < grid.Length; i++) grid[i] = count[i] > 0 ? grid[i] / count[i] : 0f;
        return grid;
    }

    /// <summary>
    /// Pieces above one another in the same columns joined into one glyph: a thin stroke of a small glyph (the waist of
    /// a 3 or an 8) can fall below the ink threshold and leave its halves apart.
    /// </summary>
    private static List<(bool[] mask, PixelRect box)> Stacked(List<(bool[] mask, PixelRect box)> parts)
    {
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < parts.Count && !joined; i++)
                for (int j = i + 1; j < parts.Count && !joined; j++)
                {
                    var (a, b) = (parts[i].box, parts[j].box);
                    int overlap = Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X);
                    int gap = Math.Max(a.Y, b.Y) - Math.Min(a.Bottom, b.Bottom);
                    if (overlap < 0.6f * Math.Min(a.Width, b.Width) || gap > 3) continue;
                    var mask = new bool[parts[i].mask.Length];
                    for (int k = 0; k < mask.Length; k++) mask[k] = parts[i].mask[k] || parts[j].mask[k];
                    int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
                    parts[i] = (mask, new PixelRect(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0));
                    parts.RemoveAt(j);
                    joined = true;
                }
        }
        return parts;
    }

    /// <summary>Connected pieces of ink (touching at edges or corners), each as its own mask over the region and its box.</summary>
    private static List<(bool[] mask, PixelRect box)> Components(bool[] ink, int w, int h)
    {
        var seen = new bool[ink.Length];
        var result = new List<(bool[], PixelRect)>();
        var stack = new Stack<int>();
        for (int start = 0; start < ink.Length; start++)
        {
            if (!ink[start] || seen[start]) continue;
            var mask = new bool[ink.Length];
            int x0 = w, y0 = h, x1 = -1, y1 = -1, n = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % w, y = i / w;
                mask[i] = true;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        int j = yy * w + xx;
                        if (ink[j] && !seen[j]) { seen[j] = true; stack.Push(j); }
                    }
            }
            if (n >= 4) result.Add((mask, new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1)));
        }
        return result;
    }
}
