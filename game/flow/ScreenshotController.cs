using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Render;
using Platform.Storage;

namespace Game.Flow;

/// <summary>
/// The share button's picture: the window's current frame, at the window's size, saved as a PNG at
/// "screenshots/screenshot.png" in the title's data folder, and that folder opened in the desktop's file manager
/// (the desktop's share). The picture is written beside the file and moved over it once complete, so a reader never
/// sees half a picture; the wait for it is bounded by <see cref="SaveTimeoutSeconds"/> of real time. Every failure is
/// logged with its reason and told to <see cref="ScreenshotFailed"/>; a saved picture to <see cref="ScreenshotSaved"/>.
/// </summary>
public sealed class ScreenshotController : SceneSingleton<ScreenshotController>
{
    public const string ScreenshotName = "screenshot.png";
    public const string ScreenshotFolder = "screenshots";
    public const string OpenSharePanelCorName = "OpenSharePanelCor";
    /// <summary>The picture being written, beside the final one (the encoder picks PNG by its ending).</summary>
    public const string PartName = "screenshot.part.png";
    /// <summary>Real seconds the window gets to write the picture.</summary>
    public const float SaveTimeoutSeconds = 5f;

    /// <summary>A picture was saved (its full path).</summary>
    public static event Action<string>? ScreenshotSaved;
    /// <summary>A picture could not be taken or saved (the reason).</summary>
    public static event Action<string>? ScreenshotFailed;

    static ScreenshotController() => Runtime.WorldReset += () =>
    {
        ScreenshotSaved = null;
        ScreenshotFailed = null;
    };

    /// <summary>Open the folder of the saved picture.</summary>
    public bool openFolderAfterSave = true;

    [NonSerialized] public bool isTakingScreenshot;
    [NonSerialized] public string? lastScreenshotPath;

    /// <summary>Whether a picture can be taken: a window draws (or a stand-in takes its place).</summary>
    public bool IsAvailable => ScreenCapture.Available;

    /// <summary>The folder of the pictures in the title's data folder.</summary>
    public static string FolderPath => Path.Combine(Paths.PersistentData, ScreenshotFolder);

    /// <summary>Takes and saves a picture and shares it; ignored while one is being taken.</summary>
    public void OpenSharePanel()
    {
        if (isTakingScreenshot) return;
        StartRoutine(OpenSharePanelCor(null), OpenSharePanelCorName);
    }

    /// <summary>Takes and saves a picture; the callback gets its path, or null when it failed or one is being taken.</summary>
    public void TakeScreenshot(Action<string?>? callback)
    {
        if (isTakingScreenshot)
        {
            callback?.Invoke(null);
            return;
        }
        StartRoutine(TakingScreenshot(callback, share: false));
    }

    private IEnumerator OpenSharePanelCor(Action<string?>? callback) => TakingScreenshot(callback, share: true);

    private IEnumerator TakingScreenshot(Action<string?>? callback, bool share)
    {
        isTakingScreenshot = true;
        string folder = FolderPath, part = Path.Combine(folder, PartName), path = Path.Combine(folder, ScreenshotName);
        string? failure = null;
        bool? written = null;
        if (!ScreenCapture.Available) failure = "there is no window to take a picture of";
        else
        {
            try
            {
                Directory.CreateDirectory(folder);
                if (File.Exists(part)) File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failure = $"the folder '{folder}' cannot be written ({e.Message})";
            }
        }
        if (failure is null)
        {
            ScreenCapture.Request(part, ok => written = ok);
            float limit = Time.RealtimeSinceStartup + SaveTimeoutSeconds;
            while (written is null && Time.RealtimeSinceStartup < limit) yield return Wait.RealSeconds(0.05f);
            if (written is null) failure = FormattableString.Invariant($"the window wrote no picture within {SaveTimeoutSeconds} s");
            else if (written == false) failure = $"the window could not write the picture '{part}'";
            else failure = MoveOver(part, path);
        }
        isTakingScreenshot = false;
        if (failure is not null)
        {
            Fail(failure, part);
            callback?.Invoke(null);
            yield break;
        }
        lastScreenshotPath = path;
        EngineLog.Info($"[Share] the screenshot is saved at {path}");
        ScreenshotSaved?.Invoke(path);
        callback?.Invoke(path);
        if (!share) yield break;
        EngineLog.Info($"[Share] {LocalizeString.GetRandomShareTitle()}: {LocalizeString.GetRandomShareText()}");
        if (openFolderAfterSave && !UrlOpener.OpenFolder(folder)) EngineLog.Warning($"[Share] the folder '{folder}' was not opened");
    }

    /// <summary>Checks the written picture and puts it in place; the reason when that failed.</summary>
    private static string? MoveOver(string part, string path)
    {
        try
        {
            var info = new FileInfo(part);
            if (!info.Exists || info.Length < 8) return $"the picture '{part}' is missing or empty";
            Span<byte> head = stackalloc byte[8];
            using (var f = File.OpenRead(part)) f.ReadExactly(head);
            if (!head.SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return $"the picture '{part}' is not a PNG file";
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the picture could not be put at '{path}' ({e.Message})";
        }
    }

    private static void Fail(string reason, string part)
    {
        EngineLog.Error($"[Share] the screenshot was not saved: {reason}");
        try
        {
            if (File.Exists(part)) File.Delete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        ScreenshotFailed?.Invoke(reason);
    }
}
