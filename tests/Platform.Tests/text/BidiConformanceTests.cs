using System.Globalization;
using System.IO.Compression;
using Platform.Text;

namespace Platform.Tests.text;

/// <summary>
/// The Unicode Consortium's conformance files for the bidirectional algorithm, run in full: every case's levels
/// (after the line rules) and display order must match. Each test reports every failing case it found.
/// </summary>
public class BidiConformanceTests
{
    private const int Shown = 25;

    private static IEnumerable<string> Lines(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "text", "data", file);
        using var reader = new StreamReader(new BrotliStream(File.OpenRead(path), CompressionMode.Decompress));
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') yield return line;
    }

    private static byte?[] ParseLevels(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => x == "x" ? (byte?)null : byte.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    private static int[] ParseInts(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The difference between what a paragraph resolved to and what a case expects, or null when they agree.</summary>
    private static string? Compare(BidiParagraph p, byte?[] levels, int[] order, int[] orderBuffer)
    {
        int n = p.Length;
        if (levels.Length != n) return $"{levels.Length} levels expected for {n} characters";
        var line = new byte[n];
        p.GetLineLevels(0, n, line);
        for (int i = 0; i < n; i++)
        {
            bool dropped = BidiParagraph.IsRemovedByX9(p.Classes[i]);
            if (levels[i] is null != dropped || levels[i] is byte l && l != line[i])
                return $"levels {string.Join(' ', Enumerable.Range(0, n).Select(k => BidiParagraph.IsRemovedByX9(p.Classes[k]) ? "x" : line[k].ToString(CultureInfo.InvariantCulture)))}";
        }
        int count = p.ReorderLine(0, n, orderBuffer);
        if (!orderBuffer.AsSpan(0, count).SequenceEqual(order)) return $"order {string.Join(' ', orderBuffer.Take(count))}";
        return null;
    }

    private static void Report(List<string> failures, int cases)
    {
        Assert.True(cases > 0, "no cases read");
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {cases} cases fail:\n" + string.Join('\n', failures.Take(Shown)) + (failures.Count > Shown ? "\n..." : ""));
    }

    [Fact]
    public void EveryCaseOfBidiTestPasses()
    {
        var classNames = Enum.GetNames<BidiClass>().ToDictionary(n => n, Enum.Parse<BidiClass>);
        var failures = new List<string>();
        var p = new BidiParagraph();
        var orderBuffer = new int[256];
        byte?[] levels = [];
        int[] order = [];
        int cases = 0;
        foreach (var line in Lines("BidiTest.txt.br"))
        {
            if (line.StartsWith("@Levels:", StringComparison.Ordinal)) { levels = ParseLevels(line[8..]); continue; }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal)) { order = ParseInts(line[9..]); continue; }
            int semi = line.IndexOf(';');
            var classes = line[..semi].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => classNames[c]).ToArray();
            int bits = int.Parse(line[(semi + 1)..].Trim(), CultureInfo.InvariantCulture);
            foreach (var (bit, direction) in new[] { (1, BidiDirection.Auto), (2, BidiDirection.LeftToRight), (4, BidiDirection.RightToLeft) })
            {
                if ((bits & bit) == 0) continue;
                cases++;
                p.Resolve(classes, direction);
                if (Compare(p, levels, order, orderBuffer) is { } diff) failures.Add($"{line[..semi]} ({direction}): {diff}");
            }
        }
        Report(failures, cases);
    }

    [Fact]
    public void EveryCaseOfBidiCharacterTestPasses()
    {
        var failures = new List<string>();
        var p = new BidiParagraph();
        var orderBuffer = new int[256];
        int cases = 0;
        foreach (var line in Lines("BidiCharacterTest.txt.br"))
        {
            var f = line.Split(';');
            var cps = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            var direction = f[1] switch { "0" => BidiDirection.LeftToRight, "1" => BidiDirection.RightToLeft, _ => BidiDirection.Auto };
            cases++;
            p.Resolve(cps, direction);
            string? diff = p.ParagraphLevel.ToString(CultureInfo.InvariantCulture) != f[2]
                ? $"paragraph level {p.ParagraphLevel}"
                : Compare(p, ParseLevels(f[3]), ParseInts(f[4]), orderBuffer);
            if (diff is not null) failures.Add($"{f[0]} ({direction}): {diff}");
        }
        Report(failures, cases);
    }
}
