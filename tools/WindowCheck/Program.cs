using System.Diagnostics;
using System.Reflection;
using WindowCheck;

// Checks of the real window under a display (a virtual one in CI). Usage:
//   WindowCheck --list                 the checks' names
//   WindowCheck --all DIR              every check, each in its own process; pictures go to DIR
//   WindowCheck NAME [NAME...] DIR     the named checks in this process, one after another
// Each picture is judged against the reference picture of its name in tools/WindowCheck/references (masks.json
// there names what may change); an error line in the game's log that the check does not expect fails it.
//   --update-references (before the rest)   the pictures become the references instead: a deliberate step, taken
//                                            after looking at them
// Exit code 0 when every check held.
var checks = typeof(IWindowCheck).Assembly.GetTypes()
    .Where(t => typeof(IWindowCheck).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IWindowCheck)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name, StringComparer.Ordinal)
    .ToDictionary(c => c.Name, StringComparer.Ordinal);

bool update = args.Length > 0 && args[0] == "--update-references";
if (update) args = args[1..];

if (args.Length == 1 && args[0] == "--list")
{
    foreach (var name in checks.Keys) Console.WriteLine(name);
    return 0;
}
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: WindowCheck --list | --all DIR | NAME [NAME...] DIR");
    return 2;
}
string dir = Path.GetFullPath(args[^1]);
Directory.CreateDirectory(dir);
string referencesDir = ReferenceFolder();

if (args.Length == 2 && args[0] == "--all")
{
    var failed = new List<string>();
    string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
    bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
    foreach (var name in checks.Keys)
    {
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (viaHost) start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        if (update) start.ArgumentList.Add("--update-references");
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(dir);
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        child.WaitForExit();
        Console.WriteLine($"window check {name}: {(child.ExitCode == 0 ? "passed" : $"FAILED (exit code {child.ExitCode})")} in {watch.Elapsed.TotalSeconds:F1} s");
        if (child.ExitCode != 0) failed.Add(name);
    }
    if (failed.Count > 0)
    {
        Console.Error.WriteLine("window checks failed: " + string.Join(", ", failed));
        return 1;
    }
    Console.WriteLine($"window checks: all {checks.Count} passed; pictures in {dir}");
    return 0;
}

Pictures.References = new PictureDiff.References(referencesDir, update);
var errors = new List<string>();
Platform.Core.EngineLog.Message += (level, message) =>
{
    if (level == Platform.Core.LogLevel.Error) lock (errors) errors.Add(message);
};

foreach (var name in args[..^1])
{
    if (!checks.TryGetValue(name, out var check))
    {
        Console.Error.WriteLine($"window check: no check named '{name}' (--list names them)");
        return 2;
    }
    lock (errors) errors.Clear();
    int code = check.Run(dir);
    List<string> unexpected;
    lock (errors) unexpected = errors.Where(e => !check.ExpectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
    if (unexpected.Count > 0)
    {
        Console.Error.WriteLine($"window check {name}: the game logged {unexpected.Count} error lines it did not expect, the first: {unexpected[0]}");
        if (code == 0) code = 1;
    }
    if (code != 0) return code;
}
return 0;

// the references kept beside this program's source: found from the build folder up to the repository
static string ReferenceFolder()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Varion.slnx"))) return Path.Combine(d.FullName, "tools", "WindowCheck", "references");
    throw new DirectoryNotFoundException("the repository (Varion.slnx) is not above " + AppContext.BaseDirectory);
}
