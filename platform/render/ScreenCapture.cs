using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Pictures of the window's current frame for the game: a request is written as a PNG of the window's size when the
/// next frame is drawn, and its callback hears whether the file was written. Without a window nothing can be taken
/// and the callback hears false at once; tests put a <see cref="Capturer"/> in the window's place.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(string path, Action<bool> done)> Pending = new();

    static ScreenCapture()
    {
        Runtime.WorldReset += () =>
        {
            Capturer = null;
            Pending.Clear();
        };
        RenderPipeline.ScreenshotSaved += Saved;
    }

    /// <summary>
    /// Takes the window's place (tests): gets the path and the callback, writes a picture there and calls back whether
    /// it did (now, later or never, as the test needs). Cleared when the world is reset.
    /// </summary>
    public static Action<string, Action<bool>>? Capturer { get; set; }

    /// <summary>Whether a picture can be asked for: a window draws, or a stand-in takes its place.</summary>
    public static bool Available => Capturer is not null || RenderPipeline.Installed;

    /// <summary>Asks for a picture of the next drawn frame at <paramref name="path"/>; <paramref name="done"/> hears whether it was written.</summary>
    public static void Request(string path, Action<bool> done)
    {
        if (Capturer is { } capture)
        {
            capture(path, done);
            return;
        }
        if (!RenderPipeline.Installed)
        {
            done(false);
            return;
        }
        Pending.Add((path, done));
        RenderPipeline.RequestScreenshot(path);
    }

    private static void Saved(string path, bool ok)
    {
        for (int i = Pending.Count - 1; i >= 0; i--)
        {
            if (Pending[i].path != path) continue;
            var done = Pending[i].done;
            Pending.RemoveAt(i);
            done(ok);
        }
    }
}
