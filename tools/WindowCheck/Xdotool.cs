using System.ComponentModel;
using System.Diagnostics;

namespace WindowCheck;

/// <summary>The real mouse on the window's display, moved and pressed by xdotool as a player's hand would.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with the arguments; false, with the reason on the error stream, when it failed.</summary>
    public static bool Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"window check: xdotool failed ({p.ExitCode}): {error.Trim()}");
        }
        catch (Win32Exception)
        {
            Console.Error.WriteLine("window check: xdotool is not installed (Debian's package xdotool)");
        }
        return false;
    }
}
