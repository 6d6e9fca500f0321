using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace PlayCheck;

/// <summary>The real mouse on the display, moved and pressed by xdotool.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool; its output, or null (the reason on the error stream) when it failed.</summary>
    public static string? Output(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (Environment.GetEnvironmentVariable("PLAYCHECK_TRACE") is not null) Console.WriteLine("xdotool " + string.Join(' ', args));
        try
        {
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return output;
            if (args[0] != "search") Console.Error.WriteLine($"play check: xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Trim()}");
        }
        catch (Win32Exception)
        {
            Console.Error.WriteLine("play check: xdotool is not installed (Debian's package xdotool)");
        }
        return null;
    }

    public static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A player's hand on the game's window: taps, holds and drags at window points, as long as a finger takes.</summary>
public sealed class Hand(Game game)
{
    public const double TapSeconds = 0.15;

    private string[] At(int x, int y)
    {
        game.FindPlace();
        return ["mousemove", Xdotool.N(game.Left + x), Xdotool.N(game.Top + y)];
    }

    public void Tap(int x, int y) =>
        Xdotool.Output([.. At(x, y), "mousedown", "1", "sleep", TapSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);

    public void Down(int x, int y) => Xdotool.Output([.. At(x, y), "mousedown", "1"]);

    public void Up() => Xdotool.Output("mouseup", "1");

    /// <summary>Moves the pressed (or free) hand to a window point.</summary>
    public void Move(int x, int y) => Xdotool.Output(At(x, y));

    /// <summary>Moves the pressed hand from one window point to another in small steps, as a finger slides.</summary>
    public void Glide(Point from, Point to, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            Move(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(50);
        }
    }

    /// <summary>Presses at one point, moves to the other in small steps over the time, and lets go there.</summary>
    public void Drag(int x0, int y0, int x1, int y1, double seconds)
    {
        Down(x0, y0);
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds / steps));
            Xdotool.Output(At(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps));
        }
        Thread.Sleep(100);
        Up();
    }
}
