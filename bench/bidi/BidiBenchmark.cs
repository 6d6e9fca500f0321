using System.Diagnostics;
using System.Text;
using Platform.Text;
using Platform.UI;

namespace Bench.Bidi;

/// <summary>
/// Right-to-left text: 1 MB (UTF-8) of paragraphs mixing Arabic, Hebrew, Latin words, numbers and brackets, shaped
/// and reordered into display order by <see cref="Platform.Text.Bidi.ToVisual"/>; also the shaping alone and the
/// canvas layout of the same text (shaping, measuring, wrapping, reordering each line). Goal: 20 MB/s or more.
/// </summary>
public sealed class BidiBenchmark : IBenchmark
{
    public string Name => "bidi";

    private static readonly string[] Arabic = ["مرحبا", "بالعالم", "السلام", "عليكم", "لاعب", "سيارة", "سريعة", "مستوى", "جديد", "الفوز", "لَا", "كُرة", "ﻻ", "نقاط"];
    private static readonly string[] Hebrew = ["שלום", "עולם", "מכונית", "מהירה", "שלב", "חדש", "ניצחון", "נקודות", "שחק", "עכשיו"];
    private static readonly string[] Latin = ["Varion", "race", "level", "coins", "play", "now", "boost", "the", "car", "jump"];
    private static readonly string[] Other = ["123", "4.5", "99%", "(x)", "[10]", "-7", "2024", "!", "?", "،"];

    /// <summary>Paragraphs of 20 to 120 words, four in ten Arabic, three Hebrew, two Latin, one a number or sign.</summary>
    public static string MakeText(int utf8Bytes)
    {
        var rng = new Random(1);
        var sb = new StringBuilder();
        int bytes = 0;
        while (bytes < utf8Bytes)
        {
            int words = rng.Next(20, 120);
            for (int w = 0; w < words; w++)
            {
                var list = rng.Next(10) switch { < 4 => Arabic, < 7 => Hebrew, < 9 => Latin, _ => Other };
                string word = (w > 0 ? " " : "") + list[rng.Next(list.Length)];
                sb.Append(word);
                bytes += Encoding.UTF8.GetByteCount(word);
            }
            sb.Append('\n');
            bytes++;
        }
        return sb.ToString();
    }

    public void Run(Action<string, double, string> report)
    {
        string text = MakeText(1 << 20);
        double mb = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        report("bidi text", mb, "MB (UTF-8)");
        report("bidi paragraphs", text.Count(c => c == '\n'), "paragraphs");

        double shape = Rate(mb, () => ArabicShaper.Shape(text));
        var chars = RichText.Parse(text, false, rich: false);
        var settings = new TextSettings(Font.Default, 24, new Rect(0, 0, 900, 1e9f), Truncate: false);
        double layout = Rate(mb, () => TextLayout.Build(chars, settings));
        double visual = Rate(mb, () => Platform.Text.Bidi.ToVisual(text));

        report("bidi shaping alone", shape, "MB/s");
        report("bidi canvas layout (shape, measure, wrap, reorder lines)", layout, "MB/s");
        report("bidi reorder and shape", visual, "MB/s");
    }

    /// <summary>MB per second: the median of five timed runs after two warm-up runs.</summary>
    private static double Rate(double mb, Action work)
    {
        work();
        work();
        var runs = new double[5];
        for (int r = 0; r < runs.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            work();
            runs[r] = mb / sw.Elapsed.TotalSeconds;
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
