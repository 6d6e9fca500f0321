using System.Diagnostics;
using System.Globalization;
using Platform.Storage;

namespace Platform.Tests.storage;

/// <summary>
/// Runs tools/SettingsWriter, which writes settings in a tight loop and prints "saved N" after each completed save,
/// kills it with SIGKILL at some moment and checks that the store opens cleanly with everything saved before.
/// </summary>
public class KilledWriterTests
{
    private const int Slots = 50;

    [Theory]
    [InlineData(5, 0)]
    [InlineData(12, 3)]
    [InlineData(30, 11)]
    public void AKilledWriterLeavesEverySavedValue(int afterSaves, int extraMilliseconds)
    {
        using var box = new SettingsSandbox();
        var lastSaved = RunAndKill(box.Dir, afterSaves, extraMilliseconds);
        Assert.True(lastSaved >= afterSaves, $"the writer printed only {lastSaved} saves");

        int round = StoredSettings.GetInt("round", -1);
        Assert.InRange(round, lastSaved, lastSaved + 1);
        for (int j = 0; j < Slots; j++)
        {
            // each value is from the last saved round or the one being written when the kill came
            int i = StoredSettings.GetInt("i" + j, -1);
            Assert.InRange(i, lastSaved, lastSaved + 1);
            Assert.Contains(StoredSettings.GetFloat("f" + j, -1f), new[] { lastSaved + 0.5f, lastSaved + 1.5f });
            Assert.Contains(StoredSettings.GetString("s" + j, "none"), new[] { $"v{lastSaved}", $"v{lastSaved + 1}" });
        }
        Assert.Empty(box.Errors);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(box.Dir), n => n.Contains(".unreadable-"));
    }

    private static int RunAndKill(string dir, int afterSaves, int extraMilliseconds)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WriterDll());
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Slots.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int last = 0;
        try
        {
            string? line;
            while (last < afterSaves && (line = p.StandardOutput.ReadLine()) is not null)
                last = ParseSaved(line, last);
            Assert.True(last >= afterSaves, "the writer ended before it saved enough: exit " + (p.HasExited ? p.ExitCode : -1));
            if (extraMilliseconds > 0) Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            p.Kill(entireProcessTree: true); // SIGKILL: no clean-up runs in the writer
        }
        // lines printed before the kill are still in the pipe
        string? rest;
        while ((rest = p.StandardOutput.ReadLine()) is not null) last = ParseSaved(rest, last);
        p.WaitForExit();
        return last;
    }

    private static int ParseSaved(string line, int last) =>
        line.StartsWith("saved ", StringComparison.Ordinal) ? int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture) : last;

    /// <summary>The writer built with the same configuration as these tests; built on demand when missing.</summary>
    private static string WriterDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var root = new DirectoryInfo(baseDir);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Varion.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var project = Path.Combine(root!.FullName, "tools", "SettingsWriter", "SettingsWriter.csproj");
        var dll = Path.Combine(root.FullName, "tools", "SettingsWriter", "bin", config, "net10.0", "SettingsWriter.dll");
        if (File.Exists(dll)) return dll;
        var build = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", config, "--nologo", "-v", "q" }) build.ArgumentList.Add(a);
        using var b = Process.Start(build)!;
        var output = b.StandardOutput.ReadToEnd();
        b.WaitForExit();
        Assert.True(b.ExitCode == 0 && File.Exists(dll), "building the settings writer failed:\n" + output);
        return dll;
    }
}
