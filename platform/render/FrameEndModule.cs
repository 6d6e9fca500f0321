/*
 * Closes the frame FrameBeginModule opened, reading the same FrameSkipped flag so that
 * BeginDrawing and EndDrawing stay paired.
 */
using Platform.Core;
using Raylib_cs;

namespace Platform.Render;

/// <summary>Ends the window's frame: resolves a multisampled frame onto the window, saves a requested screenshot of the finished picture, then presents it.</summary>
internal sealed class FrameEndModule : IEngineModule
{
    public int Order => RenderOrder.End;

    public void Render()
    {
        // No drawing was begun for a skipped frame; returning here also leaves any screenshot
        // request untaken.
        if (RenderPipeline.FrameSkipped) return;
        RenderPipeline.TestDrawnChanges();
        ScreenTarget.Resolve();
        // Taken after the resolve, so the window holds the picture, and before EndDrawing swaps
        // the buffers.
        var path = RenderPipeline.TakeScreenshotRequest();
        if (path is not null) SaveScreenshot(path);
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        // Raylib batches draws; without this flush, those still queued would be missing from the
        // pixels read back.
        Rlgl.DrawRenderBatchActive();
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Render: cannot save the screenshot '{path}': {e.Message}");
        }
        if (ok) EngineLog.Info($"Render: screenshot saved to {path}");
        else EngineLog.Error($"Render: the screenshot '{path}' was not saved");
        // Reached with ok false after a failed export or a caught exception too.
        RenderPipeline.ScreenshotDone(path, ok);
    }
}
