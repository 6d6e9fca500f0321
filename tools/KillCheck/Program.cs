using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Storage;

// Kills the real game with SIGKILL at random moments while it plays its endless headless attempt loop, and checks
// after every kill that its stored settings open cleanly (no error, nothing moved aside) with counters that never
// went back and a wallet whose collected coins stay; at the end the game must still start on the same data folder
// and count on from where it was.
// Usage: KillCheck [--kills N] [--seed N] [--app PATH/varion.dll]
int kills = 20;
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

// the kills fall within a while of the start that this machine, as busy as it is now, needs to start the game and
// play an attempt through (at least 1.8 s): on a slow or loaded machine they still land inside the attempt loop
var warmUp = data + "-warm-up";
var clock = Stopwatch.StartNew();
var (warmCode, warmOutput) = Run(app, warmUp, "--attempts", "1");
int startAndAttempt = (int)clock.ElapsedMilliseconds;
try { Directory.Delete(warmUp, recursive: true); } catch (IOException) { }
if (warmCode != 0) return Fail($"the game did not play an attempt (exit {warmCode}):\n{warmOutput}");
int latest = Math.Max(1800, startAndAttempt * 3 / 2);
Console.WriteLine($"kill check: {kills} kills of {app} on {data} (seed {seed}), each within {latest} ms of the start "
                  + $"(a start and one attempt took {startAndAttempt} ms)");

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
    int delay = random.Next(100, latest);
    using (var game = Start(app, data, "--attempts", "0"))
    {
        Thread.Sleep(delay);
        if (game.HasExited) return Fail($"kill {kill}: the game ended by itself (exit {game.ExitCode}): {game.StandardError.ReadToEnd()}");
        game.Kill(); // SIGKILL: nothing of the game's own shutdown runs
        game.WaitForExit();
    }
    var now = Read(data, counters);
    var line = string.Join(", ", counters.Select((c, i) => $"{c} {now[i]}"));
    Console.WriteLine($"kill {kill,2} after {delay,4} ms: {line}");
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

/// <summary>The game, headless on the data folder.</summary>
static Process Launch(string app, string data, string[] extra)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { app, "--headless", "--data", data }.Concat(extra)) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
}

static Process Start(string app, string data, params string[] extra)
{
    var p = Launch(app, data, extra);
    p.OutputDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    return p;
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
