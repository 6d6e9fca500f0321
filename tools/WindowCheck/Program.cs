using System.Diagnostics;
using System.Reflection;
using WindowCheck;

// Checks of the real window under a display (a virtual one in CI). Usage:
//   WindowCheck --list                 the checks' names
//   WindowCheck --all DIR              every check, each in its own process; pictures go to DIR
//   WindowCheck NAME [NAME...] DIR     the named checks in this process, one after another
// Exit code 0 when every check held.
var checks = typeof(IWindowCheck).Assembly.GetTypes()
    .Where(t => typeof(IWindowCheck).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IWindowCheck)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name, StringComparer.Ordinal)
    .ToDictionary(c => c.Name, StringComparer.Ordinal);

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
// the checks, and the games they start, keep their data in a fresh folder of their own, never in a player's
Fixtures.ScratchUserFolders.Use("windowcheck");

if (args.Length == 2 && args[0] == "--all")
{
    var failed = new List<string>();
    string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
    bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
    foreach (var name in checks.Keys)
    {
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (viaHost) start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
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

foreach (var name in args[..^1])
{
    if (!checks.TryGetValue(name, out var check))
    {
        Console.Error.WriteLine($"window check: no check named '{name}' (--list names them)");
        return 2;
    }
    int code = check.Run(dir);
    if (code != 0) return code;
}
return 0;
