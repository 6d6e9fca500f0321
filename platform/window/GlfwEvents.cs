using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Receives the window's mouse-button and key events one by one, as GLFW (the windowing library inside Raylib)
/// delivers them while Raylib polls, and queues them into a <see cref="WindowInput"/>. Raylib itself keeps only the
/// state at the end of each poll, so a press released before the poll ends would be lost; these callbacks sit in
/// front of Raylib's own (which still run, so Raylib's state stays right). Where GLFW's functions cannot be found
/// (<see cref="GlfwLibrary"/>), <see cref="Install"/> answers false and the host reads Raylib's polled state. The
/// window's "contents lost" event (uncovered, exposed) has the next frame drawn even when its picture did not change.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Release = 0, Press = 1; // GLFW's actions; 2 (repeat) changes nothing
    private const string SetMouseButton = "glfwSetMouseButtonCallback", SetKey = "glfwSetKeyCallback", CurrentContext = "glfwGetCurrentContext";

    private static WindowInput? _sink;
    private static IntPtr _window;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr> _currentContext;
    private const string SetRefresh = "glfwSetWindowRefreshCallback";
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setRefresh;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _raylibRefresh;

    /// <summary>Puts the callbacks in front of Raylib's on the open window; false when GLFW's functions cannot be found.</summary>
    public static bool Install(WindowInput sink)
    {
        if (_setMouseButton == null && !Resolve()) return false;
        var window = _currentContext();
        if (window == IntPtr.Zero) return false;
        if (_sink is not null) Uninstall();
        _window = window;
        _sink = sink;
        var mouse = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        var key = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey;
        _raylibMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_setMouseButton(window, mouse);
        _raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_setKey(window, key);
        if (_setRefresh != null)
            _raylibRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)_setRefresh(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        return true;
    }

    /// <summary>Gives the window back to Raylib's own callbacks (before it closes).</summary>
    public static void Uninstall()
    {
        if (_sink is null) return;
        _setMouseButton(_window, (IntPtr)_raylibMouseButton);
        _setKey(_window, (IntPtr)_raylibKey);
        if (_setRefresh != null) _setRefresh(_window, (IntPtr)_raylibRefresh);
        _sink = null;
        _window = IntPtr.Zero;
    }

    private static bool Resolve()
    {
        var found = GlfwLibrary.Find(SetMouseButton, SetKey, CurrentContext);
        if (found is null) return false;
        _setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found[SetMouseButton];
        _setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found[SetKey];
        _currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found[CurrentContext];
        // without it, an uncovered window shows its picture again at its next change
        if (GlfwLibrary.Find(SetRefresh) is { } refresh) _setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)refresh[SetRefresh];
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        if (_raylibRefresh != null) _raylibRefresh(window);
        Render.RenderPipeline.Redraw();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null) _raylibMouseButton(window, button, action, mods);
        if (button != (int)MouseButton.Left || action is not (Press or Release)) return;
        try { _sink?.Pointer(action == Press, Raylib.GetMousePosition()); }
        catch (Exception e) { EngineLog.Exception(e, "Window: a mouse button event"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        if (action is not (Press or Release)) return;
        try { _sink?.NativeKey(key, action == Press); }
        catch (Exception e) { EngineLog.Exception(e, "Window: a key event"); }
    }
}
