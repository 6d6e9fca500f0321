namespace Platform.Core;

/// <summary>
/// When background reads (scenes loaded in the background, resources asked for with a request) finish. Free running, a
/// read finishes in the first frame after its worker thread is done, which depends on the machine. With
/// <see cref="FixedFrames"/> set (reproducible headless runs), each finishes exactly that many frames after the frame
/// it was asked in: earlier the finished read waits, later the frame waits for the worker.
/// </summary>
public static class BackgroundLoads
{
    private static int? _fixedFrames;

    /// <summary>Frames from a read's request to its end; null while they run free.</summary>
    public static int? FixedFrames
    {
        get => _fixedFrames;
        set
        {
            if (value is < 1) throw new ArgumentOutOfRangeException(nameof(value), "a read takes at least one frame");
            _fixedFrames = value;
        }
    }

    /// <summary>The frame a read asked for now finishes in, or -1 while reads run free.</summary>
    internal static int DueFrame() => _fixedFrames is { } n ? Time.FrameCount + n : -1;

    /// <summary>Whether a read due in <paramref name="dueFrame"/> (see <see cref="DueFrame"/>) may finish in this frame.</summary>
    internal static bool IsDue(int dueFrame) => Time.FrameCount >= dueFrame;

    internal static void Reset() => _fixedFrames = null;
}
