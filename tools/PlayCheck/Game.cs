using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PictureDiff;

namespace PlayCheck;

/// <summary>One line the game printed, with the moment it arrived (seconds since the check started).</summary>
public sealed record LogLine(double Time, string Text);

/// <summary>Where the game's log said a player object was (its "[dev] player" lines).</summary>
public sealed record PlayerSighting(double Time, string Name, bool InPicture, int X, int Y, int Width, int Height, float WorldX, float WorldY, float WorldZ)
{
    private static readonly Regex Line = new(
        @"^\[dev\] player (\w+) (?:at (-?\d+),(-?\d+) size (\d+)x(\d+)|off the picture|behind the camera) of \d+x\d+ world (-?[\d.]+),(-?[\d.]+),(-?[\d.]+)$");
    private static readonly Regex FlightLine = new(
        @"^\[dev\] flight (\w+) (?:at (-?\d+),(-?\d+) size (\d+)x(\d+)|off the picture|behind the camera) of \d+x\d+ world (-?[\d.]+),(-?[\d.]+),(-?[\d.]+)$");

    public static PlayerSighting? Parse(LogLine l) => Parse(l, Line);

    /// <summary>A quicker look at a thrown stuntman in his flight (its "[dev] flight" lines, of the same form).</summary>
    public static PlayerSighting? ParseFlight(LogLine l) => Parse(l, FlightLine);

    private static PlayerSighting? Parse(LogLine l, Regex line)
    {
        var m = line.Match(l.Text);
        if (!m.Success) return null;
        static int I(Group g) => g.Success ? int.Parse(g.Value, CultureInfo.InvariantCulture) : 0;
        static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);
        return new PlayerSighting(l.Time, m.Groups[1].Value, m.Groups[2].Success, I(m.Groups[2]), I(m.Groups[3]), I(m.Groups[4]), I(m.Groups[5]),
            F(m.Groups[6]), F(m.Groups[7]), F(m.Groups[8]));
    }
}

/// <summary>
/// What the game's log said of the run's phase (its "[dev] camera" and "[dev] time scale" lines, written when they
/// change): the camera rig's state and the time scale in effect from the moment of the line on.
/// </summary>
public sealed record PhaseChange(double Time, string? CameraState, float? TimeScale)
{
    private static readonly Regex Camera = new(@"^\[dev\] camera (\w+)$");
    private static readonly Regex Scale = new(@"^\[dev\] time scale (-?[\d.]+)$");

    public static PhaseChange? Parse(LogLine l)
    {
        if (Camera.Match(l.Text) is { Success: true } c) return new PhaseChange(l.Time, c.Groups[1].Value, null);
        if (Scale.Match(l.Text) is { Success: true } s) return new PhaseChange(l.Time, null, float.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture));
        return null;
    }
}

/// <summary>
/// The game started as a player starts it, as its own process with the README's command line (the built app, a data
/// folder of its own, the default window and frame pacing), its window found on the display and its log kept.
/// </summary>
public sealed class Game : IDisposable
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();

    private readonly Process _process;
    private readonly List<LogLine> _log = new();
    private readonly StreamWriter _logFile;
    private readonly X11 _x;

    public long Window { get; private set; }
    public int Left { get; private set; }
    public int Top { get; private set; }
    public string Title { get; }

    private Game(Process process, StreamWriter logFile, X11 x, string title)
    {
        _process = process;
        _logFile = logFile;
        _x = x;
        Title = title;
    }

    public static Game Start(X11 x, string title, string dataDir, string logFile)
    {
        string app = AppDll();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[app, "--title", title, "--data", dataDir, "--dev"]) start.ArgumentList.Add(a);
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        var writer = new StreamWriter(logFile) { AutoFlush = true };
        writer.WriteLine($"# dotnet {string.Join(' ', start.ArgumentList)}");
        var game = new Game(Process.Start(start)!, writer, x, title);
        game._process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game._process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    /// <summary>The app built beside this check (the same configuration), as `dotnet build` leaves it.</summary>
    private static string AppDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = here.Parent?.Name ?? "Debug"; // bin/<configuration>/<framework>/
        for (var d = here; d is not null; d = d.Parent)
        {
            string dll = Path.Combine(d.FullName, "app", "bin", configuration, here.Name, "varion.dll");
            if (File.Exists(Path.Combine(d.FullName, "Varion.slnx")))
                return File.Exists(dll) ? dll : throw new FileNotFoundException("the app is not built (dotnet build Varion.slnx)", dll);
        }
        throw new DirectoryNotFoundException("the repository (Varion.slnx) is not above " + AppContext.BaseDirectory);
    }

    private void Add(string? text)
    {
        if (text is null) return;
        var line = new LogLine(Clock.Elapsed.TotalSeconds, text);
        lock (_log) _log.Add(line);
        lock (_logFile) _logFile.WriteLine($"{line.Time,8:F2} {text}");
    }

    public IReadOnlyList<LogLine> Log
    {
        get { lock (_log) return _log.ToList(); }
    }

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the game's window to be on the display; false when it did not come.</summary>
    public bool WaitForWindow(double seconds)
    {
        var until = Clock.Elapsed.TotalSeconds + seconds;
        while (Clock.Elapsed.TotalSeconds < until && !_process.HasExited)
        {
            var found = Xdotool.Output("search", "--name", $"^Varion - {Title}$");
            if (found is not null && long.TryParse(found.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(), out var id))
            {
                Window = id;
                if (FindPlace()) return true;
            }
            Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>
    /// Where the window is on the screen now (it is placed after it opens, and a player may move it): read before
    /// each touch. False when the window is gone.
    /// </summary>
    public bool FindPlace()
    {
        var geometry = Xdotool.Output("getwindowgeometry", Window.ToString(CultureInfo.InvariantCulture)) ?? "";
        var m = Regex.Match(geometry, @"Position: (-?\d+),(-?\d+)");
        if (!m.Success) return false;
        Left = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Top = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return true;
    }

    public Picture? Capture() => _x.Capture(Window);

    /// <summary>Closes the window as a player does and waits for the game to end; false when it did not.</summary>
    public bool Close(double seconds)
    {
        _x.RequestClose(Window);
        if (_process.WaitForExit(TimeSpan.FromSeconds(seconds))) { _process.WaitForExit(); return true; }
        return false;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
        }
        _process.Dispose();
        lock (_logFile) _logFile.Dispose();
    }
}
