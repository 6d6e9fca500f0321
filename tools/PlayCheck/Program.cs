using PictureDiff;
using PlayCheck;

// The game as a player gets it: each playable title started as its own process on a fresh data folder, played from
// its very first start by a hand on the display (xdotool), judged by the window's pictures and the game's log.
// Usage (under a display, e.g. xvfb-run -a -s "-screen 0 1280x1024x24"):
//   PlayCheck [--update-references] [--title NAME]... DIR
//   PlayCheck --read-number PICTURE X,Y,W,H   (the number the check reads there, to look into a misreading)
// Pictures and logs go to DIR/TITLE/; the fixed screens are judged against tools/PlayCheck/references (masks.json
// there names what may change). --update-references makes them the references instead: a deliberate step, taken
// after looking at them. Exit code 0 when every title held.
if (args.Length == 3 && args[0] == "--read-number")
{
    // a look at what the check reads: the number at X,Y,W,H of a saved picture
    var r = args[2].Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    var reader = new DigitReader(Path.Combine(Repository(), "content", "fonts", "DejaVuSans-Bold.ttf"));
    Console.WriteLine(reader.ReadNumber(Picture.Load(args[1]), new PixelRect(r[0], r[1], r[2], r[3]))?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no number");
    return 0;
}
bool update = false;
var titles = new List<string>();
string? dir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--update-references") update = true;
    else if (args[i] == "--title" && i + 1 < args.Length) titles.Add(args[++i]);
    else if (args[i].StartsWith("--", StringComparison.Ordinal) || dir is not null)
    {
        Console.Error.WriteLine("usage: PlayCheck [--update-references] [--title NAME]... DIR");
        return 2;
    }
    else dir = args[i];
}
if (dir is null)
{
    Console.Error.WriteLine("usage: PlayCheck [--update-references] [--title NAME]... DIR");
    return 2;
}
var scripts = titles.Count == 0 ? TitleScript.All.ToList() : new List<TitleScript>();
foreach (var name in titles)
{
    if (TitleScript.All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)) is { } t) scripts.Add(t);
    else
    {
        Console.Error.WriteLine($"play check: no title '{name}' (known: {string.Join(", ", TitleScript.All.Select(s => s.Name))})");
        return 2;
    }
}

string root = Repository();
dir = Path.GetFullPath(dir);
var references = new References(Path.Combine(root, "tools", "PlayCheck", "references"), update);
var digits = new DigitReader(Path.Combine(root, "content", "fonts", "DejaVuSans-Bold.ttf"));
using var x = new X11();
var failed = new List<string>();
foreach (var script in scripts)
{
    var watch = System.Diagnostics.Stopwatch.StartNew();
    var session = new Session(script, Path.Combine(dir, script.Name), references, x, digits);
    session.Run();
    bool ok = session.Failures.Count == 0;
    Console.WriteLine($"play check {script.Name}: {(ok ? "passed" : $"FAILED ({session.Failures.Count} faults)")} in {watch.Elapsed.TotalSeconds:F0} s");
    if (!ok) failed.Add(script.Name);
}
Console.WriteLine($"play check: pictures and logs in {dir}");
if (failed.Count > 0)
{
    Console.Error.WriteLine("play check failed: " + string.Join(", ", failed));
    return 1;
}
return 0;

static string Repository()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Varion.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("the repository (Varion.slnx) is not above " + AppContext.BaseDirectory);
}
