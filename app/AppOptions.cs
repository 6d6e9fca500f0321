/*
 * Turns the command line into one options object that the launcher reads, and builds the help text
 * shown to the player. Parse walks the arguments once from left to right, takes the value of an
 * option through a local helper, and checks it with TryInt or TryTitle before storing it. The
 * first argument that fails ends the walk with null and a reason, so a caller never sees a
 * half-filled object. The title names in the help and in the error text come from the enum itself,
 * while the other defaults and limits are also written out in the help and must be kept in step by
 * hand.
 */
using System.Globalization;
using Game.Flow;

namespace App;

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    /// <summary>The help text: the options, then every title.</summary>
    public static string Usage => $"""
        Usage: varion [options]
          --title NAME      which title to run (default Salvoran); each title keeps its own data
          --level N         start on level N, counted from 1 as the level list shows them (a locked
                            level is unlocked, with the levels before it); beyond the last level: exit 2
          --seed N          seed of the random generator (default 0)
          --data DIR        folder for stored settings and files (default: the user's data folder)
          --headless        run without a window, with a fixed frame time
          --frames N        stop after N frames
          --attempts N      with --headless: play N scripted attempts (start, end, continue), 0 for no end;
                            the run stops after them (or after --frames)
          --window WxH      window size in pixels, 64 to 16384 a side (default 540x960)
          --screenshot FILE save the last frame as a PNG
          --dev             development switches on
          --help            this text
        Titles:
        {Wrapped(TitleNames(), "  ", 100)}
        """;

    /// <summary>The smallest window side the window host opens.</summary>
    public const int MinWindowSide = 64;

    /// <summary>
    /// The largest window side: what graphics drivers are sure to hold as a drawing surface (larger sizes abort in
    /// the display server or the driver).
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Used when --title is absent; the help text names this default literally, so change both
    /// together.
    /// </summary>
    public VarionTypeEnum Title { get; private set; } = VarionTypeEnum.Salvoran;

    /// <summary>The level to start on, 1 for the first (as the player counts them).</summary>
    public int? Level { get; private set; }
    public int Seed { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given: a headless run then stops after 600 frames, or goes on until
    /// its attempts are done. In the window, a number here also switches to the fixed frame time.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>Scripted attempts to play headless (0: until stopped); none without the option.</summary>
    public int? Attempts { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>
    /// Accepted together with --headless, where the launcher prints a notice and ignores it.
    /// </summary>
    public string? Screenshot { get; private set; }
    public bool Dev { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a bad one returns null with the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. At the end
            // of the arguments it returns null and leaves the index alone; each case below turns
            // that null into its error.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument later in the line still gives an
                // error instead of the help.
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--title":
                {
                    var v = Next();
                    if (v is null || !TryTitle(v, out var t)) { error = $"unknown title '{v}'; titles: {string.Join(", ", TitleNames())}"; return null; }
                    o.Title = t;
                    break;
                }
                case "--level":
                {
                    var v = Next();
                    if (!TryInt(v, 1, out var level))
                    {
                        // Digits that are not all zeros can only have failed by exceeding an int,
                        // as 3000000000 does, and get the first message; 0, 000, -1, text or a
                        // missing value get the second. A number that fits an int but lies beyond
                        // the title's last level passes here and is refused once the main scene is
                        // built.
                        error = IsDigits(v) && v!.TrimStart('0').Length > 0 ? $"--level {v}: no title has that many levels" : "--level needs a level number of 1 or more";
                        return null;
                    }
                    o.Level = level;
                    break;
                }
                case "--seed":
                    // With the lowest int as minimum, negative seeds pass and only malformed or
                    // overflowing text fails.
                    if (!TryInt(Next(), int.MinValue, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, out var frames)) { error = "--frames needs a number of 1 or more"; return null; }
                    o.Frames = frames;
                    break;
                case "--attempts":
                    if (!TryInt(Next(), 0, out var attempts)) { error = "--attempts needs a number of 0 or more"; return null; }
                    o.Attempts = attempts;
                    break;
                case "--data":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data needs a folder"; return null; }
                    o.DataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = v;
                    break;
                }
                case "--window":
                {
                    var v = Next();
                    // The separator is a lower-case x: 540X960 stays one part and 1x2x3 gives
                    // three, and both are refused below.
                    var parts = v?.Split('x');
                    // The length test comes first because the indexing relies on it. TryInt knows
                    // only a minimum, so the upper limit is tested apart: 16384 passes, 16385 does
                    // not.
                    if (parts is not { Length: 2 } || !TryInt(parts[0], MinWindowSide, out var w) || !TryInt(parts[1], MinWindowSide, out var h)
                        || w > MaxWindowSide || h > MaxWindowSide)
                    { error = $"--window needs a size like 540x960, {MinWindowSide} to {MaxWindowSide} pixels a side"; return null; }
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so the two options may come in either order; --attempts 0 needs
        // --headless too.
        if (o.Attempts is not null && !o.Headless) { error = "--attempts needs --headless"; return null; }
        return o;
    }

    /// <summary>A whole number written as digits alone (a minus sign before them where <paramref name="min"/> is below 0), at least <paramref name="min"/>.</summary>
    private static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min
        && (min < 0 || IsDigits(s));

    /// <summary>
    /// The empty test is needed because All is true for an empty string. Digits of other scripts do
    /// not count.
    /// </summary>
    private static bool IsDigits(string? s) => !string.IsNullOrEmpty(s) && s.All(char.IsAsciiDigit);

    /// <summary>
    /// Compares names instead of using Enum.TryParse, which would also accept numeric values such
    /// as "3". Case is ignored, and Unknown is refused even when typed.
    /// </summary>
    private static bool TryTitle(string name, out VarionTypeEnum title)
    {
        foreach (var t in Enum.GetValues<VarionTypeEnum>())
            if (t != VarionTypeEnum.Unknown && string.Equals(t.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                title = t;
                return true;
            }
        title = VarionTypeEnum.Unknown;
        return false;
    }

    /// <summary>The names joined by commas, in lines of at most <paramref name="width"/> characters, each after the indent.</summary>
    private static string Wrapped(IEnumerable<string> names, string indent, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder(indent);
        var list = names.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            // The comma belongs to the word, so it counts towards the width.
            string word = list[i] + (i < list.Count - 1 ? "," : "");
            // A line longer than the indent already holds a word; the 1 is the joining space. At
            // width 100, a line of 90 takes a word of 9 (exactly 100), but one of 10 starts a new
            // line. A word too long for any line still gets one of its own, over the width.
            if (line.Length > indent.Length && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(indent);
            }
            else if (line.Length > indent.Length) line.Append(' ');
            line.Append(word);
        }
        // The last line is still pending when the loop ends.
        lines.Add(line.ToString());
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Leaves out Unknown just as TryTitle does, so the names listed are exactly those accepted.
    /// </summary>
    private static IEnumerable<string> TitleNames() =>
        Enum.GetValues<VarionTypeEnum>().Where(t => t != VarionTypeEnum.Unknown).Select(t => t.ToString());
}
