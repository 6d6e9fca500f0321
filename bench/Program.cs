/*
 * Finds the benchmarks by reflection, so a new concrete class with a parameterless constructor can
 * be run by name without being registered here. The title option is taken out of the arguments
 * first; what remains are names, run in the order given. A failed check or an unknown name sets
 * the exit code and the loop goes on.
 */
using System.Globalization;
using Bench;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 1 && args[0] == Bench.Startup.StartupBenchmark.BareWindowFlag) return Bench.Startup.StartupBenchmark.BareWindow();

// --title NAME: the attempt benchmarks play that title instead of the default one
int titleAt = Array.IndexOf(args, "--title");
if (titleAt >= 0)
{
    // TryParse also accepts numbers, so IsDefined is needed to turn away a number that belongs to
    // no title.
    if (titleAt + 1 >= args.Length || !Enum.TryParse<Game.Flow.VarionTypeEnum>(args[titleAt + 1], true, out var title)
        || !Enum.IsDefined(title) || title == Game.Flow.VarionTypeEnum.Unknown)
    {
        Console.Error.WriteLine("--title needs a title's name: " + string.Join(", ", Enum.GetNames<Game.Flow.VarionTypeEnum>().SkipLast(1)));
        return 2;
    }
    Bench.Attempt.AttemptRuns.Title = title;
    // Both words go, so that they are not looked up as benchmarks; with nothing else given, the
    // usage is printed and the code is 2.
    args = args.Where((_, i) => i != titleAt && i != titleAt + 1).ToArray();
    Console.WriteLine("title: " + title);
}

if (args.Length == 0 || args[0] is "--help" or "-h" or "--list")
{
    Console.WriteLine("Usage: dotnet run -c Release --project bench -- NAME [NAME...] [--title TITLE]");
    Console.WriteLine("Benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
    return args.Length == 0 ? 2 : 0;
}

// a benchmark keeps its data in a fresh folder of its own, never in a player's
Fixtures.ScratchUserFolders.Use("bench");
Platform.Core.EngineLog.MinimumConsoleLevel = Platform.Core.LogLevel.Warning;
using var allocations = Bench.AllocationSampler.StartIfAsked();
int rc = 0;
foreach (var name in args)
{
    var b = benchmarks.FirstOrDefault(x => x.Name == name);
    if (b is null)
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Select(x => x.Name))}");
        rc = 2;
        continue;
    }
    try
    {
        b.Run((metric, value, unit) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{metric}: {value:0.###} {unit}")));
    }
    catch (BenchmarkFailed e)
    {
        Console.Error.WriteLine($"{name}: FAILED: {e.Message}");
        // A later unknown name overwrites this 1 with 2; a later success leaves it.
        rc = 1;
    }
}
allocations?.Print();
return rc;
