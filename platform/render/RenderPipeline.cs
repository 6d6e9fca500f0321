using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Plugs the window's drawing into the frame loop: frame begin (<see cref="RenderOrder.Begin"/>), the scene pass
/// (<see cref="RenderOrder.Scene"/>) and frame end (<see cref="RenderOrder.End"/>). Only the window host installs
/// it, after the window is open; headless, nothing draws and Raylib is never called.
/// </summary>
public static class RenderPipeline
{
    private static readonly FrameBeginModule Begin = new();
    private static readonly SceneRenderModule Scene = new();
    private static readonly FrameEndModule End = new();
    private static string? _screenshot;

    public static bool Installed { get; private set; }

    /// <summary>Renderers drawn in the last frame over all cameras (0 headless).</summary>
    public static int DrawnRenderers => Installed ? Scene.DrawnRenderers : 0;

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotSaved;

    /// <summary>Adds the drawing modules to the frame loop (again after a world reset removed them).</summary>
    public static void Install()
    {
        Installed = true;
        Runtime.AddModule(Begin);
        Runtime.AddModule(Scene);
        Runtime.AddModule(End);
    }

    /// <summary>Takes the modules out and frees every GPU resource; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        Runtime.RemoveModule(Begin);
        Runtime.RemoveModule(Scene);
        Runtime.RemoveModule(End);
        Scene.Unload();
        Installed = false;
    }

    internal static void RenderOnce(Camera camera)
    {
        if (Installed) Scene.RenderOnce(camera);
    }

    /// <summary>Saves the picture of the next frame drawn as a PNG file.</summary>
    public static void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { EngineLog.Error("Render: screenshot request without a file name ignored"); return; }
        _screenshot = path;
    }

    internal static string? TakeScreenshotRequest()
    {
        var p = _screenshot;
        _screenshot = null;
        return p;
    }

    internal static void ScreenshotDone(string path, bool ok) => ScreenshotSaved?.Invoke(path, ok);
}
