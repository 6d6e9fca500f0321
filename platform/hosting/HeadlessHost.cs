using System.Numerics;
using Platform.Core;
using Platform.Storage;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop with a fixed frame time and no window, deterministic for a seed. Tests drive it with
/// scripted input (taps, presses, drags, keys) and step it by frames, seconds or until a condition holds.
/// An error line logged while it is the current host fails the run (see <see cref="FailOnErrors"/>) unless the run
/// said it expects it (<see cref="ExpectErrors"/>). Background reads (scenes, resource requests) finish in a fixed
/// number of frames (<see cref="LoadFrames"/>), so a run's frames are the same from one run to the next.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<(int frame, Action apply)> _script = new();
    private int _frame;
    private readonly List<string> _errors = new();
    private readonly List<string> _expected = new();
    private int _errorsChecked;
    private readonly Action<LogLevel, string> _listen;

    public HeadlessHost(int seed = 0, float frameTime = 1f / 60f, int width = 540, int height = 960)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), "frame time must be positive");
        Runtime.Reset();
        Rng.Seed(seed);
        Screen.SetSize(width, height);
        FrameTime = frameTime;
        BackgroundLoads.FixedFrames = DefaultLoadFrames;
        Current = this;
        _listen = (level, message) =>
        {
            if (level != LogLevel.Error || Current != this) return;
            lock (_errors) _errors.Add(message);
        };
        EngineLog.Message += _listen;
    }

    /// <summary>
    /// Whether an error line that was not expected fails the run: the frame after which it was logged throws
    /// <see cref="UnexpectedErrorException"/> (an error logged after the last frame is thrown by <see cref="Dispose"/>).
    /// On for tests; a run that reports its errors itself (the app's) turns it off.
    /// </summary>
    public bool FailOnErrors { get; init; } = true;

    /// <summary>Frames a background read takes unless told otherwise: it finishes in the second frame after it was asked.</summary>
    public const int DefaultLoadFrames = 2;

    /// <summary>
    /// Frames from the request of a background read (a scene loaded in the background, a resource request) to its end,
    /// whatever the worker threads take; null lets them finish as their workers do, as in a window.
    /// </summary>
    public int? LoadFrames
    {
        get => BackgroundLoads.FixedFrames;
        init => BackgroundLoads.FixedFrames = value;
    }

    /// <summary>Every error line logged while this host was the current one, expected or not.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    /// <summary>Error lines containing one of these texts are expected: they do not fail the run.</summary>
    public void ExpectErrors(params string[] fragments)
    {
        lock (_errors) _expected.AddRange(fragments);
    }

    /// <summary>Throws for the error lines logged since the last check that no expectation covers.</summary>
    private void CheckErrors()
    {
        if (!FailOnErrors) return;
        List<string>? unexpected = null;
        lock (_errors)
        {
            for (; _errorsChecked < _errors.Count; _errorsChecked++)
            {
                var line = _errors[_errorsChecked];
                if (_expected.Exists(e => line.Contains(e, StringComparison.Ordinal))) continue;
                (unexpected ??= new List<string>()).Add(line);
            }
        }
        if (unexpected is not null) throw new UnexpectedErrorException(_frame, unexpected);
    }

    /// <summary>The host that owns the world now (the last one created).</summary>
    public static HeadlessHost? Current { get; private set; }

    public float FrameTime { get; }
    public int FramesRun => _frame;

    /// <summary>Loads a scene at once (as the app does for its first scene).</summary>
    public Scene? LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => SceneManager.LoadImmediate(name, mode);

    public void RunFrame()
    {
        for (int i = 0; i < _script.Count; i++)
        {
            if (_script[i].frame != _frame) continue;
            _script[i].apply();
        }
        if (_script.Count > 0) _script.RemoveAll(s => s.frame <= _frame);
        CheckErrors();
        _frame++;
        Runtime.Tick(FrameTime);
        CheckErrors();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1E-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false when the time limit passed first.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 10f)
    {
        int limit = (int)MathF.Ceiling(limitSeconds / FrameTime);
        for (int i = 0; i <= limit; i++)
        {
            if (condition()) return true;
            if (i < limit) RunFrame();
        }
        return false;
    }

    /// <summary>Runs frames until the condition holds or <paramref name="limit"/> of wall-clock time passed; for work on
    /// worker threads (background loads), which headless frames would otherwise outrun.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            RunFrame();
            Thread.Sleep(1);
        }
    }

    // ---- scripted input; positions in screen pixels from the bottom left ----

    private void At(int framesFromNow, Action apply) => _script.Add((_frame + framesFromNow, apply));

    /// <summary>Presses the primary pointer in the next frame and releases it in the one after.</summary>
    public void Tap(Vector2 position, int pointer = 0)
    {
        At(0, () => Input.SetPointer(pointer, position, true));
        At(1, () => Input.SetPointer(pointer, position, false));
    }

    /// <summary>Taps and runs the two frames the tap takes.</summary>
    public void TapAndRun(Vector2 position, int pointer = 0)
    {
        Tap(position, pointer);
        RunFrames(2);
    }

    public void Press(Vector2 position, int pointer = 0) => At(0, () => Input.SetPointer(pointer, position, true));
    public void Release(int pointer = 0) => At(0, () => Input.SetPointer(pointer, Input.GetPointerPosition(pointer), false));
    public void Release(Vector2 position, int pointer = 0) => At(0, () => Input.SetPointer(pointer, position, false));
    public void Move(Vector2 position, int pointer = 0) => At(0, () => Input.MovePointer(pointer, position));

    /// <summary>Presses at the first point, moves along the path over <paramref name="frames"/> frames, releases at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> path, int frames, int pointer = 0)
    {
        if (path.Count == 0) return;
        frames = Math.Max(frames, 1);
        At(0, () => Input.SetPointer(pointer, path[0], true));
        for (int f = 1; f <= frames; f++)
        {
            var p = PointAlong(path, f / (float)frames);
            At(f, () => Input.SetPointer(pointer, p, true));
        }
        var last = path[^1];
        At(frames + 1, () => Input.SetPointer(pointer, last, false));
    }

    private static Vector2 PointAlong(IReadOnlyList<Vector2> path, float t)
    {
        if (path.Count == 1) return path[0];
        float total = 0f;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        float want = total * t;
        for (int i = 1; i < path.Count; i++)
        {
            float seg = Vector2.Distance(path[i - 1], path[i]);
            if (want <= seg || i == path.Count - 1)
                return seg <= 0f ? path[i] : Vector2.Lerp(path[i - 1], path[i], Math.Clamp(want / seg, 0f, 1f));
            want -= seg;
        }
        return path[^1];
    }

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void Key(Key key)
    {
        At(0, () => Input.SetKey(key, true));
        At(1, () => Input.SetKey(key, false));
    }

    public void KeyDown(Key key) => At(0, () => Input.SetKey(key, true));
    public void KeyUp(Key key) => At(0, () => Input.SetKey(key, false));

    public void Pause(bool paused) => Runtime.SendApplicationPause(paused);
    public void Focus(bool focused) => Runtime.SendApplicationFocus(focused);

    /// <summary>Tells the components the application quits and closes the stored settings.</summary>
    public void Dispose()
    {
        try
        {
            Runtime.SendApplicationQuit();
            StoredSettings.Close();
        }
        finally
        {
            EngineLog.Message -= _listen;
            if (Current == this) Current = null;
        }
        CheckErrors();
    }
}

/// <summary>A headless run logged error lines it did not expect.</summary>
public sealed class UnexpectedErrorException(int frame, IReadOnlyList<string> lines)
    : Exception($"{lines.Count} unexpected error line{(lines.Count == 1 ? "" : "s")} by frame {frame}:\n  " + string.Join("\n  ", lines))
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
