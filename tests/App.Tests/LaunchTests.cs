using System.Diagnostics;
using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace App.Tests;

/// <summary>The game started as the command line starts it: in this process, and as the real program.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the game in this process; a run that logs an error line fails the test.</summary>
    private int Launch(params string[] args)
    {
        var options = AppOptions.Parse(args.Concat(new[] { "--headless", "--frames", "20" }).ToArray(), out var error);
        Assert.Null(error);
        Product.Use(options!.Title, _dir);
        int before = EngineLog.ErrorCount;
        int code = GameLauncher.Run(options);
        Assert.Equal(0, EngineLog.ErrorCount - before);
        return code;
    }

    [Fact]
    public void TheLevelAskedForIsTheOneThatLoadsCountedFromOne()
    {
        Assert.Equal(0, Launch("--level", "3"));
        var levels = LevelSelectController.Instance!;
        Assert.Equal(2, levels.CurrentSelectedLevelIndex);
        Assert.NotNull(SceneManager.GetSceneByName(levels.LevelParameters[2].sceneName));
        Assert.Null(SceneManager.GetSceneByName(levels.LevelParameters[0].sceneName));

        // the next start without the option stays on it
        Assert.Equal(0, Launch());
        Assert.Equal(2, LevelSelectController.Instance!.CurrentSelectedLevelIndex);
    }

    [Theory]
    [InlineData("Fornaby", "Fornaby02_Canyon")]
    [InlineData("Hestrel", "Hestrel02_Quarry")]
    public void TheSideViewTitlesStartOnTheirOwnLevels(string title, string second)
    {
        Assert.Equal(0, Launch("--title", title, "--level", "2"));
        Assert.Equal(second, LevelSelectController.Instance!.CurrentSelectedLevel.sceneName);
        Assert.NotNull(SceneManager.GetSceneByName(second));
        Assert.Null(Game.Vehicles.NewCarCounterManager.Instance);
        Assert.NotNull(Game.Vehicles.Car2DParameters.Instance);
    }

    [Fact]
    public void ALevelBeyondTheLastIsRefusedWithExitCode2()
    {
        Assert.Equal(0, Launch());
        int count = LevelSelectController.Instance!.LevelParameters.Length;
        Assert.Equal(2, Launch("--level", (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, LevelSelectController.Instance!.CurrentSelectedLevelIndex);
    }

    // ---- the real program ----

    private static readonly System.Text.RegularExpressions.Regex AttemptLine =
        new(@"^varion: attempt (\d+): (\d+) m, (won|lost|stopped), (-?\d+) coins paid, (\d+) errors$");

    /// <summary>The attempts a run reported: number, distance, finish, coins paid, errors.</summary>
    private static List<(int n, int distance, string finish, long coins, int errors)> Attempts(string output) =>
        output.Split('\n').Select(l => AttemptLine.Match(l.TrimEnd('\r'))).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), m.Groups[3].Value, long.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value)))
            .ToList();

    [Fact]
    public void ScriptedAttemptsOnAFreshFolderGoThroughTheTutorialsAndDriveJumpAndLandAsAPlayerDoes()
    {
        var (code, output, errors) = Run("--headless", "--attempts", "3", "--data", _dir);
        Assert.True(code == 0, output + errors);
        var attempts = Attempts(output);
        Assert.Equal(new[] { 1, 2, 3 }, attempts.Select(a => a.n));
        // held up the run-up and through the boost, each car flies far past the ramp and the run ends by itself
        Assert.All(attempts, a => Assert.True(a.distance > 100 && a.coins > 0 && a.errors == 0, $"attempt {a}"));
        Assert.Contains(attempts, a => a.finish == "won");
        Product.Use(Game.Flow.VarionTypeEnum.Salvoran, _dir);
        Assert.Equal((3, 3), (StoredSettings.GetInt("attemptsCounter"), StoredSettings.GetInt("attemptsEndCounter")));
        // the third start waited for the upgrade tutorial, which asked for an engine and tires
        Assert.Equal((1, 1), (StoredSettings.GetInt("engineUpgradeIndex"), StoredSettings.GetInt("tiresUpgradeIndex")));
    }

    [Theory]
    [InlineData("Fornaby")]
    [InlineData("Hestrel")]
    public void TheSideViewTitlesPlayTheirScriptedAttemptsWithTheirOwnInput(string title)
    {
        var (code, output, errors) = Run("--headless", "--title", title, "--attempts", "2", "--data", _dir);
        Assert.True(code == 0, output + errors);
        var attempts = Attempts(output);
        Assert.Equal(2, attempts.Count);
        // held through the boost, the first run rolls, flies and comes to rest in the first level's finish
        if (title == "Fornaby") Assert.True(attempts[0] is { distance: > 50, finish: "won", coins: > 0 }, $"the first run ({attempts[0]})");
        else Assert.All(attempts, a => Assert.Contains(a.finish, new[] { "won", "lost" })); // a mission is won or its cars run out
        Product.Use(Enum.Parse<Game.Flow.VarionTypeEnum>(title), _dir);
        Assert.Equal(2, StoredSettings.GetInt("attemptsCounter"));
    }

    [Fact]
    public void APlayerWhoAimsWinsEveryLevelOfTheSlingshotTitleAtEngine0AndEveryAttemptPays()
    {
        var (code, output, errors) = Run("--headless", "--title", "Hestrel", "--attempts", "16", "--data", _dir);
        Assert.True(code == 0, output + errors);
        var attempts = Attempts(output);
        Assert.Equal(16, attempts.Count);
        // a won mission pays its reward and bonus, a lost one a third of them
        Assert.All(attempts, a => Assert.True(a.coins >= 200 && a.errors == 0, $"attempt {a}"));
        Assert.True(attempts.Count(a => a.finish == "won") >= 12, output);
        Product.Use(Game.Flow.VarionTypeEnum.Hestrel, _dir);
        // every level's missions were done in turn, with the engine never bought
        Assert.True(StoredSettings.GetInt("lovi") >= 4, output);
        Assert.Equal(0, StoredSettings.GetInt("engineUpgradeIndex"));
        Assert.Equal(attempts.Sum(a => a.coins).ToString(System.Globalization.CultureInfo.InvariantCulture), StoredSettings.GetString("coinsValueString"));
    }

    [Fact]
    public void ScriptedAttemptsThatLogAnErrorLineFailWithExitCode3AndSayHowManyThereWere()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "standins.json"), """{ "device": { "hasLocale": "yes" } }""");
        var (code, output, errors) = Run(new[] { "--headless", "--attempts", "1", "--data", _dir }, expectedErrors: 1);
        Assert.Equal(GameLauncher.ErrorsLogged, code);
        Assert.Contains("'device.hasLocale' must be true or false", errors);
        Assert.Contains("varion: 1 attempts played", output);
    }

    private static string ProgramDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var root = new DirectoryInfo(baseDir);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Varion.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "app", "bin", config, "net10.0", "varion.dll");
        Assert.True(File.Exists(dll), "the program is built with these tests: " + dll);
        return dll;
    }

    private static Process Start(params string[] args) => Start(null, args);

    private static Process Start(Action<ProcessStartInfo>? setUp, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        return Process.Start(psi)!;
    }

    /// <summary>Runs the program; it must say at its end that it logged as many error lines as expected (none unless told).</summary>
    private static (int code, string output, string errors) Run(string[] args, int expectedErrors = 0, Action<ProcessStartInfo>? setUp = null)
    {
        using var p = Start(setUp, args);
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        Assert.Contains($"varion: {expectedErrors} errors", output.Split('\n').Select(l => l.TrimEnd('\r')));
        return (p.ExitCode, output, errors.Result);
    }

    private static (int code, string output, string errors) Run(params string[] args) => Run(args, 0);

    [Fact]
    public void ASecondInstanceOnTheSameDataFolderIsRefusedWhileTheFirstRuns()
    {
        using var first = Start("--headless", "--frames", "1000000", "--data", _dir);
        try
        {
            var lockFile = Path.Combine(_dir, DataFolderLock.FileName);
            var sw = Stopwatch.StartNew();
            while (!Held(lockFile) && sw.Elapsed < TimeSpan.FromSeconds(30) && !first.HasExited) Thread.Sleep(50);
            Assert.True(Held(lockFile), "the first instance never took the lock");

            var (code, _, errors) = Run("--headless", "--frames", "5", "--data", _dir);
            Assert.Equal(1, code);
            Assert.Contains("another instance is running", errors);
            Assert.Contains(_dir, errors);

            // the lock file deleted under the first instance lets no second one in
            File.Delete(lockFile);
            (code, _, errors) = Run("--headless", "--frames", "5", "--data", _dir);
            Assert.Equal(1, code);
            Assert.Contains("another instance is running", errors);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // a killed instance leaves no lock behind
        Assert.Equal(0, Run("--headless", "--frames", "5", "--data", _dir).code);
    }

    private static bool Held(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    /// <summary>Whether this process ignores a signal (started under nohup, or as a background job): its children do too.</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    public async Task ASignalToEndEndsTheGameAsAQuitThatSavesClosesTheStoreAndLetsTheLockGo(int signal)
    {
        if (!OperatingSystem.IsLinux() || IgnoredHere(signal)) return;
        using var p = Start("--headless", "--attempts", "0", "--data", _dir);
        var errors = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            output.AppendLine(line);
            if (line.StartsWith("varion: attempt 2:", StringComparison.Ordinal)) break;
        }
        if (line is null) Assert.Fail("the game ended before its second attempt: " + output + await errors);
        using (var kill = Process.Start("kill", $"-{signal} {p.Id}")) kill.WaitForExit();

        output.Append(p.StandardOutput.ReadToEnd());
        Assert.True(p.WaitForExit(60_000), "the program did not end");

        if (p.ExitCode != 128 + signal) Assert.Fail($"exit {p.ExitCode}: {output}{await errors}");
        // it ended as a quit: it said how many errors it logged, its store is closed (no log left) and its lock gone
        Assert.Contains("varion: 0 errors", output.ToString());
        Assert.False(File.Exists(Path.Combine(_dir, StoredSettings.FileName + "-wal")), "the store was not closed");
        Assert.False(Held(Path.Combine(_dir, DataFolderLock.FileName)));
        int played = Attempts(output.ToString()).Count;
        Product.Use(Game.Flow.VarionTypeEnum.Salvoran, _dir);
        Assert.True(StoredSettings.GetInt("attemptsEndCounter") >= played, $"{played} attempts played, {StoredSettings.GetInt("attemptsEndCounter")} stored");
    }

    private static bool RunTool(string file, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void OnAReadOnlyMountTheGameRunsWithItsSettingsInMemoryAndSaysWhy()
    {
        // a mount of its own needs root (as CI runs); elsewhere there is nothing to check
        if (Environment.UserName != "root" || !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        if (!RunTool("mount", $"-t tmpfs -o size=4m tmpfs {_dir}")) return;
        try
        {
            Assert.Equal(0, Run("--headless", "--attempts", "1", "--data", _dir).code);
            Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
            Assert.True(RunTool("mount", $"-o remount,ro {_dir}"));

            var (code, output, errors) = Run(new[] { "--headless", "--attempts", "1", "--data", _dir }, expectedErrors: 1, setUp: null);
            Assert.Equal(GameLauncher.ErrorsLogged, code); // the one error: the store cannot take this run's progress
            Assert.DoesNotContain("another instance", errors);
            Assert.Contains("read-only", errors);
            Assert.Contains("1 attempts played", output);
            // the second run started from the first one's progress
            Assert.Contains("varion: attempt 1:", output);
            Product.Use(Game.Flow.VarionTypeEnum.Salvoran, _dir);
            Assert.Equal(1, StoredSettings.GetInt("attemptsEndCounter"));
            StoredSettings.Close();
        }
        finally
        {
            StoredSettings.Close();
            RunTool("umount", _dir);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("scenes/levels/Level01_Meadow.json", "cut in half", "Level01_Meadow")]
    [InlineData("scenes/levels/Level01_Meadow.json", "deleted", "Level01_Meadow")]
    [InlineData("content.json", "empty", "content.json")]
    [InlineData("content.json", "cut in half", "content.json")]
    public async Task ScriptedAttemptsOnDamagedContentEndWithAnErrorNamingTheFileInsteadOfSpinning(string file, string damage, string named)
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ProgramDll())!, "..", "..", "..", ".."));
        var content = Path.Combine(_dir, "content");
        CopyFolder(Path.Combine(repo, "content"), content);
        var damaged = Path.Combine(content, file);
        var bytes = File.ReadAllBytes(damaged);
        if (damage == "deleted") File.Delete(damaged);
        else File.WriteAllBytes(damaged, damage == "empty" ? Array.Empty<byte>() : bytes[..(bytes.Length / 2)]);

        using var p = Start(psi => psi.Environment[Product.ContentVariable] = content, new[] { "--headless", "--attempts", "5", "--data", Path.Combine(_dir, "data") });
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail("the scripted attempts did not end");
        }
        Assert.NotEqual(0, p.ExitCode);
        var errorLines = (await errors).Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Contains(errorLines, l => l.Contains(named));
        Assert.Contains(errorLines, l => l.Contains("[Attempts]") && l.Contains("the run ends"));
        Assert.Contains("varion: 0 attempts played", await output);
    }

    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a file in place of its parent")]
    public void AnUnusableDataFolderIsReportedOnceAndTheGameRunsOn(string kind)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var data = kind == "a file in its place" ? file : Path.Combine(file, "data");
        static string[] Errors(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var usual = Errors(Run("--headless", "--frames", "30", "--data", Path.Combine(_dir, "good")).errors);
        var (code, output, errors) = Run(new[] { "--headless", "--frames", "30", "--data", data }, expectedErrors: usual.Length + 1);
        Assert.Equal(0, code);
        Assert.Contains("ran 30 frames", output);
        // beside what a run on a good folder says, one message: the folder and what the game does about it
        var error = Assert.Single(Errors(errors).Except(usual));
        Assert.Contains(data, error);
        Assert.Contains("in memory", error);
        // what stands in the way, in the player's words
        Assert.Contains(kind == "a file in its place" ? "a file is in its place" : $"'{file}' on its path is a file", error);
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameSaysSoAndExitsWith1()
    {
        var (code, _, errors) = Run(new[] { "--frames", "5", "--data", _dir }, setUp: psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Contains("the window could not be opened: there is no display", errors);
        Assert.Contains("--headless", errors);
    }
}
