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

    /// <summary>At most one frame in this many is drawn (1: every frame); the window raises it while it is not in
    /// front, so a game left behind another window keeps running but draws only a few pictures a second.</summary>
    public static int DrawEveryNthFrame { get; set; } = 1;

    /// <summary>True while the current frame's drawing is left out (the window keeps showing the last picture).</summary>
    public static bool FrameSkipped { get; private set; }

    /// <summary>Frames drawn and frames left out since the pipeline was installed.</summary>
    public static long FramesDrawn { get; private set; }
    public static long FramesSkipped { get; private set; }

    private static int _sinceDrawn;

    /// <summary>What decides the frame's picture, compared with the last drawn frame's: a frame that would draw the
    /// picture already on screen is left undrawn.</summary>
    public static FramePicture Picture { get; } = new();

    /// <summary>The picture on screen may be gone (the window was uncovered or its contents lost): the next frame is drawn.</summary>
    public static void Redraw() => Picture.Forget();

    /// <summary>
    /// At the start of the frame's drawing: whether it is drawn, or left out because its picture is the one on screen
    /// already (nothing changed, or what changed lies behind what the screen shows), or to keep the drawing rate down.
    /// A requested screenshot and a camera's one-off picture always draw.
    /// </summary>
    internal static void DecideFrame()
    {
        bool changed;
        try { changed = Picture.Record(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Render: what decides the frame's picture");
            Picture.Forget();
            changed = true;
        }
        _sinceDrawn++;
        bool draw = _screenshot is not null || Scene.HasPendingOnce
            || (changed && _sinceDrawn >= DrawEveryNthFrame && !(Picture.OnlyRenderersChanged && Scene.ChangesHidden(Picture)));
        FrameSkipped = !draw;
        if (draw)
        {
            Picture.Drawn();
            _sinceDrawn = 0;
            FramesDrawn++;
        }
        else FramesSkipped++;
    }

    /// <summary>At the end of a drawn frame: which of the renderers that changed in it did not show.</summary>
    internal static void TestDrawnChanges() => Scene.TestDrawnChanges(Picture);

    /// <summary>Renderers drawn in the last frame over all cameras (0 headless).</summary>
    public static int DrawnRenderers => Installed ? Scene.DrawnRenderers : 0;

    /// <summary>Shadow maps drawn since the pipeline was first installed (0 headless).</summary>
    public static long ShadowMapsDrawn => Scene.ShadowMapsDrawn;

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotSaved;

    /// <summary>Adds the drawing modules to the frame loop (again after a world reset removed them).</summary>
    public static void Install()
    {
        Installed = true;
        FrameSkipped = false;
        _sinceDrawn = 0;
        Picture.Forget();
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
        GlNative.ForgetQuery();
        Installed = false;
    }

    internal static void RenderOnce(Camera camera)
    {
        if (!Installed) return;
        Scene.RenderOnce(camera);
        // a texture drawn into outside the frame may show on screen
        Picture.Forget();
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
