using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// What the window needs of the machine besides a display: OpenGL through Mesa (the GL dispatch library, Mesa's GLX
/// and its drivers) and ALSA for the sound, with the Debian and Ubuntu packages that bring them, so a window that does
/// not open can say which one is missing.
/// </summary>
public static class WindowNeeds
{
    /// <summary>The packages of everything the window needs, as one install command.</summary>
    public const string InstallCommand = "sudo apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri libasound2";

    /// <summary>A library the window (or its sound) loads, and the package that brings it.</summary>
    public sealed record Library(string File, string Package, string What);

    public static readonly Library Gl = new("libGL.so.1", "libgl1", "OpenGL");
    public static readonly Library MesaGlx = new("libGLX_mesa.so.0", "libglx-mesa0", "Mesa's OpenGL for X");
    public static readonly Library MesaDrivers = new("*_dri.so", "libgl1-mesa-dri", "Mesa's drivers");
    public static readonly Library Alsa = new("libasound.so.2", "libasound2", "the ALSA sound library");

    // the windowing library opens GLX through either of these; libgl1 brings both
    private static readonly string[] GlxEntries = ["libGLX.so.0", Gl.File];

    // the sound library tries PulseAudio's client before ALSA: either one plays
    private const string Pulse = "libpulse.so.0";

    /// <summary>The window's libraries this machine lacks: <paramref name="canLoad"/> tells whether a library loads, <paramref name="hasDrivers"/> whether Mesa's drivers are there.</summary>
    public static IReadOnlyList<Library> MissingForWindow(Func<string, bool> canLoad, Func<bool> hasDrivers)
    {
        var missing = new List<Library>();
        if (!GlxEntries.Any(canLoad)) missing.Add(Gl);
        if (!canLoad(MesaGlx.File)) missing.Add(MesaGlx);
        if (!hasDrivers()) missing.Add(MesaDrivers);
        return missing;
    }

    /// <summary>The window's libraries missing on this machine (none on a system that is not Linux: it brings its own).</summary>
    public static IReadOnlyList<Library> MissingForWindow() =>
        OperatingSystem.IsLinux() ? MissingForWindow(CanLoad, HasMesaDrivers) : Array.Empty<Library>();

    /// <summary>Whether a library the sound can play through loads (on Linux; elsewhere the system has its own).</summary>
    public static bool HasSoundLibrary() => !OperatingSystem.IsLinux() || CanLoad(Alsa.File) || CanLoad(Pulse);

    /// <summary>Why there is no sound on a machine without a sound library.</summary>
    public static string NoSoundLibrary => $"no sound library: {Alsa.What} ({Alsa.File}, package {Alsa.Package}) is missing";

    /// <summary>
    /// Why the window did not open, for the player: the windowing library's own reason, then what is missing and how
    /// to install it, or that there is no display to open it on.
    /// </summary>
    public static string Explain(string? reason, bool hasDisplay, IReadOnlyList<Library> missing)
    {
        string said = string.IsNullOrWhiteSpace(reason) ? "" : $" ({reason.Trim().TrimEnd('.')})";
        if (!hasDisplay)
            return $"the window could not be opened: there is no display{said}; run under a display server or a virtual one "
                   + "(xvfb-run), or with --headless";
        string lacking = missing.Count == 0
            ? ""
            : "; missing here: " + string.Join(", ", missing.Select(l => $"{l.What} ({l.File}, package {l.Package})"));
        return $"the window could not be opened{said}: it needs OpenGL 3.3 through Mesa{lacking}; "
               + $"on Debian or Ubuntu: {InstallCommand}";
    }

    /// <summary>Whether the process has a display to open a window on (X11 or Wayland).</summary>
    public static bool HasDisplay(Func<string, string?> getVariable) =>
        !string.IsNullOrEmpty(getVariable("DISPLAY")) || !string.IsNullOrEmpty(getVariable("WAYLAND_DISPLAY"));

    private static bool CanLoad(string file)
    {
        if (!NativeLibrary.TryLoad(file, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    // Mesa looks for its drivers in LIBGL_DRIVERS_PATH, else in the dri folder of the system's library folder
    private static bool HasMesaDrivers()
    {
        var folders = new List<string>();
        var custom = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(custom)) folders.AddRange(custom.Split(':', StringSplitOptions.RemoveEmptyEntries));
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => "",
        };
        if (triplet.Length > 0) folders.Add($"/usr/lib/{triplet}/dri");
        folders.AddRange(["/usr/lib64/dri", "/usr/lib/dri"]);
        foreach (var folder in folders)
        {
            try
            {
                if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, MesaDrivers.File).Any()) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }
}
