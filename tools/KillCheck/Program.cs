using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Storage;

// Kills the real game with SIGKILL at random moments spread over its start and its endless headless attempt loop (the
// menu, the run, the result page and its collect, which pays and saves), says where each kill landed, and checks
// after every kill that its stored settings open cleanly (no error, nothing moved aside) with counters that never
// went back and a wallet whose collected coins stay; at the end the game must still start on the same data folder
// and count on from where it was.
// Usage: KillCheck [--kills N] [--seed N] [--app PATH/varion.dll]
int kills = 60;
int seed = Environment.TickCount;
string? app = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills" when i + 1 < args.Length: kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--app" when i + 1 < args.Length: app = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: KillCheck [--kills N] [--seed N] [--app PATH/varion.dll]");
            return 2;
    }
}
app ??= LocateGame();
var random = new Random(seed);
var data = Path.Combine(Path.GetTempPath(), "varion-killcheck-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

// the kills are spread over the start and the first attempts as this machine, as busy as it is now, plays them: a
// warm-up run times the start (to the first step of the loop) and an attempt's whole cycle
var warmUp = data + "-warm-up";
var (warmCode, warmOutput, firstStep, cycle) = Timed(app, warmUp);
try { Directory.Delete(warmUp, recursive: true); } catch (IOException) { }
if (warmCode != 0 || firstStep < 0 || cycle <= 0) return Fail($"the game did not play two attempts (exit {warmCode}):\n{warmOutput}");
int latest = firstStep + 3 * cycle;
Console.WriteLine($"kill check: {kills} kills of {app} on {data} (seed {seed}), each within {latest} ms of the start "
                  + $"(the start took {firstStep} ms, an attempt's cycle {cycle} ms)");
var landings = new Dictionary<string, int>(StringComparer.Ordinal);
var steps = new[] { "start", "menu", "run", "result" };

var problems = new List<string>();
EngineLog.WriteToConsole = false;
EngineLog.Message += (level, text) => { if (level != LogLevel.Info) problems.Add($"{level}: {text}"); };
var counters = new[] { "attemptsCounter", "attemptsEndCounter", "AttemptsPerLevel" };
var last = new int[counters.Length];
int grew = 0;
// the wallet: its stored text always reads as a balance, and once the upgrade tutorial has bought its two upgrades
// nothing in the attempt loop spends, so from then on every collected reward stays
var lastWallet = (coins: 0L, pastTutorial: false);
for (int kill = 1; kill <= kills; kill++)
{
    // each kill aims at one step in turn, in one of the first three attempts, at a random moment after it begins
    var aim = steps[(kill - 1) % steps.Length];
    int attempt = random.Next(1, 4);
    string landed;
    var sinceStart = Stopwatch.StartNew();
    using (var game = Start(app, data, out var watch, "--attempts", "0"))
    {
        if (aim == "start") Thread.Sleep(random.Next(100, Math.Max(200, firstStep)));
        else
        {
            if (!watch.WaitFor(aim, attempt, latest * 4)) return Fail($"kill {kill}: the game never reached the {aim} of attempt {attempt}");
            Thread.Sleep(random.Next(0, aim switch { "run" => Math.Max(1, cycle / 2), "menu" => 100, _ => 20 }));
        }
        if (game.HasExited) return Fail($"kill {kill}: the game ended by itself (exit {game.ExitCode}): {game.StandardError.ReadToEnd()}");
        game.Kill(); // SIGKILL: nothing of the game's own shutdown runs
        landed = watch.Where();
        game.WaitForExit();
    }
    int delay = (int)sinceStart.ElapsedMilliseconds;
    var step = landed.Split(' ')[0];
    landings[step] = landings.GetValueOrDefault(step) + 1;
    var now = Read(data, counters);
    var line = string.Join(", ", counters.Select((c, i) => $"{c} {now[i]}"));
    Console.WriteLine($"kill {kill,2} after {delay,5} ms, in {landed}: {line}");
    if (problems.Count > 0) return Fail($"kill {kill}: the store did not open cleanly:\n  " + string.Join("\n  ", problems));
    var aside = Directory.GetFileSystemEntries(data).Where(n => n.Contains(".unreadable-", StringComparison.Ordinal)).ToArray();
    if (aside.Length > 0) return Fail($"kill {kill}: stored files were moved aside: {string.Join(", ", aside)}");
    for (int i = 0; i < counters.Length; i++)
        if (now[i] < last[i]) return Fail($"kill {kill}: {counters[i]} went back from {last[i]} to {now[i]}");
    // an attempt cut short by a kill stays started and never ended: each kill may widen the gap by one at most
    if (now[1] > now[0] || now[0] - now[1] > last[0] - last[1] + 1)
        return Fail($"kill {kill}: {now[0]} attempts started and {now[1]} ended (before it {last[0]} and {last[1]})");
    if (now[0] > last[0]) grew++;
    last = now;
    var wallet = ReadWallet(data);
    if (wallet.coins < 0) return Fail($"kill {kill}: the wallet's stored balance does not read as one");
    if (lastWallet.pastTutorial && wallet.coins < lastWallet.coins)
        return Fail($"kill {kill}: the wallet went back from {lastWallet.coins} to {wallet.coins} coins");
    lastWallet = wallet;
}
if (grew == 0) return Fail("no attempt was ever counted: the game never got to play before it was killed");

// the game still starts on the folder and counts on from the stored values
var (code, output) = Run(app, data, "--attempts", "3");
var after = Read(data, counters);
if (code != 0 || after[0] != last[0] + 3)
    return Fail($"after the kills the game ran with exit {code} and counted {after[0] - last[0]} attempts instead of 3:\n{output}");
var finalWallet = ReadWallet(data);
if (lastWallet.pastTutorial && finalWallet.coins <= lastWallet.coins)
    return Fail($"three collected attempts left the wallet at {finalWallet.coins} coins (before them {lastWallet.coins})");
Console.WriteLine("kills landed: " + string.Join(", ", landings.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => $"{l.Key} {l.Value}")));
Console.WriteLine($"kill check passed: {kills} kills, the attempts grew in {grew} of them to {last[0]}, and the game played on to {after[0]}; the wallet holds {finalWallet.coins} coins");
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;

static int Fail(string why)
{
    Console.Error.WriteLine("kill check FAILED: " + why);
    return 1;
}

static int[] Read(string data, string[] keys)
{
    Paths.SetPersistentData(data);
    var values = keys.Select(k => StoredSettings.GetInt(k, 0)).ToArray();
    StoredSettings.Close();
    return values;
}

/// <summary>The stored balance (-1 when its text is not a balance) and whether both of the tutorial's upgrades are bought.</summary>
static (long coins, bool pastTutorial) ReadWallet(string data)
{
    Paths.SetPersistentData(data);
    string text = StoredSettings.GetString("coinsValueString", "0");
    bool past = StoredSettings.GetInt("engineUpgradeIndex", 0) > 0 && StoredSettings.GetInt("tiresUpgradeIndex", 0) > 0;
    StoredSettings.Close();
    return (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1, past);
}

/// <summary>The game, headless on the data folder, telling each step of its attempts.</summary>
static Process Launch(string app, string data, string[] extra)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.Environment["VARION_REPORT_PHASES"] = "1";
    foreach (var a in new[] { app, "--headless", "--data", data }.Concat(extra)) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
}

/// <summary>The game started; <paramref name="watch"/> follows the steps it tells.</summary>
static Process Start(string app, string data, out StepWatch watch, params string[] extra)
{
    var p = Launch(app, data, extra);
    var w = watch = new StepWatch();
    p.OutputDataReceived += (_, e) => { if (e.Data is { } line) w.Heard(line); };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

/// <summary>Two attempts played: the exit code, the output, when the loop's first step came and an attempt's cycle (ms).</summary>
static (int code, string output, int firstStep, int cycle) Timed(string app, string data)
{
    using var p = Launch(app, data, new[] { "--attempts", "2" });
    var errors = p.StandardError.ReadToEndAsync();
    var clock = Stopwatch.StartNew();
    var output = new System.Text.StringBuilder();
    int firstStep = -1, firstAttempt = -1, cycle = -1;
    for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
    {
        output.AppendLine(line);
        int now = (int)clock.ElapsedMilliseconds;
        if (firstStep < 0 && line.StartsWith("varion: phase ", StringComparison.Ordinal)) firstStep = now;
        if (line.StartsWith("varion: attempt ", StringComparison.Ordinal))
        {
            if (firstAttempt < 0) firstAttempt = now;
            else cycle = now - firstAttempt;
        }
    }
    p.WaitForExit();
    return (p.ExitCode, output.ToString() + errors.Result, firstStep, cycle);
}

static (int code, string output) Run(string app, string data, params string[] extra)
{
    using var p = Launch(app, data, extra);
    var errors = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return (p.ExitCode, output + errors.Result);
}

/// <summary>The game built beside this tool, in the same configuration.</summary>
static string LocateGame()
{
    var baseDir = AppContext.BaseDirectory;
    var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
    for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
    {
        var dll = Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "varion.dll");
        if (File.Exists(dll)) return dll;
    }
    throw new FileNotFoundException("the game is not built: dotnet build app");
}

/// <summary>The steps of the attempt loop as the game tells them: the last one, and how often each began.</summary>
sealed class StepWatch
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _begun = new(StringComparer.Ordinal);
    private string _step = "start";
    private int _played;

    public void Heard(string line)
    {
        lock (_gate)
        {
            if (line.StartsWith("varion: phase ", StringComparison.Ordinal))
            {
                _step = line["varion: phase ".Length..];
                _begun[_step] = _begun.GetValueOrDefault(_step) + 1;
            }
            else if (line.StartsWith("varion: attempt ", StringComparison.Ordinal)) _played++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the step has begun for the <paramref name="occurrence"/>th time; false when it did not in time.</summary>
    public bool WaitFor(string step, int occurrence, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_begun.GetValueOrDefault(step) < occurrence)
            {
                int left = milliseconds - (int)clock.ElapsedMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Where the game is: "start", or the step and the attempt it belongs to.</summary>
    public string Where()
    {
        lock (_gate) return _step == "start" ? "start" : $"{_step} of attempt {_played + 1}";
    }
}
