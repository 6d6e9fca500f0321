using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// Tries, before Raylib opens its window, whether a window with Raylib's OpenGL 3.3 context can open at all: Raylib
/// carries on after a failed start and crashes in its first drawing call, so the host asks first. The try is a hidden
/// 1x1 window through GLFW with the context Raylib asks for, closed again at once. When it opens, GLFW stays
/// initialised with its display connection for Raylib to take over: closing it would leave a virtual X server
/// without a client for the instant before Raylib connects, and such a server resets then and refuses that connection.
/// </summary>
internal static unsafe class WindowProbe
{
    private const int Visible = 0x00020004, ContextVersionMajor = 0x00022002, ContextVersionMinor = 0x00022003,
        OpenGlProfile = 0x00022008, OpenGlCoreProfile = 0x00032001, False = 0;

    private static readonly string[] Names =
    [
        "glfwInit", "glfwTerminate", "glfwGetError", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow",
        "glfwDestroyWindow",
    ];

    /// <summary>
    /// Null when a window can open; otherwise why not, for the player (see <see cref="WindowNeeds.Explain"/>). Where
    /// GLFW's functions cannot be found, only a missing display is told.
    /// </summary>
    public static string? WhyNoWindow()
    {
        bool hasDisplay = WindowNeeds.HasDisplay(Environment.GetEnvironmentVariable);
        var f = GlfwLibrary.Find(Names);
        if (f is null)
            return hasDisplay || !OperatingSystem.IsLinux() ? null : WindowNeeds.Explain(null, false, []);

        var init = (delegate* unmanaged[Cdecl]<int>)f["glfwInit"];
        var terminate = (delegate* unmanaged[Cdecl]<void>)f["glfwTerminate"];
        var getError = (delegate* unmanaged[Cdecl]<byte**, int>)f["glfwGetError"];
        var defaultHints = (delegate* unmanaged[Cdecl]<void>)f["glfwDefaultWindowHints"];
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)f["glfwWindowHint"];
        var create = (delegate* unmanaged[Cdecl]<int, int, byte*, IntPtr, IntPtr, IntPtr>)f["glfwCreateWindow"];
        var destroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)f["glfwDestroyWindow"];

        string? LastError()
        {
            byte* description = null;
            getError(&description);
            return description == null ? null : Marshal.PtrToStringUTF8((IntPtr)description);
        }

        // a display that refuses the connection may be a server in the middle of a reset: ask again shortly
        for (int attempt = 0; init() == False; attempt++)
        {
            var reason = LastError();
            if (attempt < 3 && hasDisplay && MissingDisplay(reason))
            {
                Thread.Sleep(250);
                continue;
            }
            return WindowNeeds.Explain(reason, hasDisplay && !MissingDisplay(reason), WindowNeeds.MissingForWindow());
        }
        bool keep = false;
        try
        {
            defaultHints();
            hint(Visible, False);
            hint(ContextVersionMajor, 3);
            hint(ContextVersionMinor, 3);
            hint(OpenGlProfile, OpenGlCoreProfile);
            byte title = 0;
            var window = create(1, 1, &title, IntPtr.Zero, IntPtr.Zero);
            if (window == IntPtr.Zero) return WindowNeeds.Explain(LastError(), true, WindowNeeds.MissingForWindow());
            destroy(window);
            keep = true;
            return null;
        }
        finally
        {
            defaultHints();
            if (!keep) terminate();
        }
    }

    // GLFW names a display it cannot reach as "Failed to open display"; the variable being unset as "is missing"
    private static bool MissingDisplay(string? reason) =>
        reason is not null && (reason.Contains("DISPLAY", StringComparison.Ordinal) || reason.Contains("open display", StringComparison.OrdinalIgnoreCase));
}
