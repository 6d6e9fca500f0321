using System.Diagnostics;
using App;

namespace WindowCheck.Checks;

/// <summary>
/// What the console shows when the game starts in a window: the game's own lines only (one about the audio device,
/// whether or not the machine has one), none of the graphics or sound libraries' chatter; with --dev, the graphics
/// library's lines are there, routed through the game's log. No picture.
/// </summary>
public sealed class ConsoleCheck : IWindowCheck
{
    private static readonly string[] Foreign = ["ALSA lib", "INFO:", "WARNING:", "ERROR:", "Raylib:", "ALSA:"];

    public string Name => "console";

    public int Run(string outputDir)
    {
        var plain = RunGame();
        if (plain is null) return 1;
        var noise = plain.Where(l => Foreign.Any(f => l.StartsWith(f, StringComparison.Ordinal))).ToList();
        int audio = plain.Count(l => l.StartsWith("Audio: ", StringComparison.Ordinal));
        if (noise.Count > 0 || audio != 1)
        {
            Console.Error.WriteLine($"window check: a start printed {noise.Count} lines of the libraries and {audio} lines about audio:");
            foreach (var l in plain) Console.Error.WriteLine("  " + l);
            return 1;
        }
        var dev = RunGame("--dev");
        if (dev is null) return 1;
        var errors = plain.Concat(dev).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"window check: the starts logged {errors.Count} error lines, the first: {errors[0]}");
            return 1;
        }
        if (!dev.Any(l => l.StartsWith("Raylib: ", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("window check: with --dev, the graphics library's start-up lines did not reach the log");
            return 1;
        }
        Console.WriteLine($"window check: a start printed {plain.Count} lines, all the game's; with --dev {dev.Count}");
        return 0;
    }

    /// <summary>The lines a short windowed run of the game printed (output and error streams), or null when it failed.</summary>
    private static List<string>? RunGame(params string[] extra)
    {
        string data = Path.Combine(Path.GetTempPath(), "varion-console-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[typeof(GameLauncher).Assembly.Location, "--frames", "30", "--data", data, .. extra]) start.ArgumentList.Add(a);
        var lines = new List<string>();
        try
        {
            using var p = Process.Start(start)!;
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"window check: the game exited with {p.ExitCode}:");
                foreach (var l in lines) Console.Error.WriteLine("  " + l);
                return null;
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return lines;
    }
}
