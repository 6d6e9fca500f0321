using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.Storage;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Runs the frame loop in a resizable desktop window at <see cref="Time.TargetFrameRate"/> (60 unless the game
/// sets it; -1 runs as fast as the display's refresh allows). The mouse is the primary pointer (left button,
/// positions in pixels from the bottom left), the keyboard feeds the game's keys (Escape is the back key); every
/// press and release the window receives reaches the game in order, however short (<see cref="WindowInput"/>); the
/// window's size is the screen's, and minimising, losing focus and closing reach the components as application
/// pause, focus and quit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly Stopwatch _clock = new();
    private bool _open;
    private bool _quitRequested;
    private volatile bool _stopAsked;
    private bool _paused;
    private bool _focused = true;
    private int _appliedFrameRate = int.MinValue;
    private double _lastFrameStart;
    private string? _finalScreenshot;
    private readonly WindowInput _input = new();
    private bool _eventsHooked;

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> saying why when it cannot (no display, or a
    /// graphics library missing).
    /// </summary>
    public WindowHost(WindowOptions options)
    {
        _options = options;
        if (options.Width < 64 || options.Height < 64) throw new ArgumentOutOfRangeException(nameof(options), "the window needs at least 64x64 pixels");
        Runtime.Reset();
        Rng.Seed(options.Seed);

        RaylibLog.Install();
        // Raylib crashes in its first drawing call when its window did not open, so ask first whether one can
        if (WindowProbe.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(WindowNeeds.Explain(null, WindowNeeds.HasDisplay(Environment.GetEnvironmentVariable), WindowNeeds.MissingForWindow()));
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(64, 64);
        _eventsHooked = GlfwEvents.Install(_input);
        if (!_eventsHooked && Application.DevelopmentMode)
            EngineLog.Info("Window: the window's input events cannot be received one by one; a click shorter than a frame may be missed");

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.Dpi = MonitorDpi();
        Time.TargetFrameRate = 60;
        FrameBudget.Measures = options.FixedFrameTime is null;
        RenderPipeline.Install();
        Runtime.WorldReset += OnWorldReset;
        Application.QuitRequested += OnQuitRequested;
        Current = this;
        _clock.Start();
    }

    /// <summary>The open window's host, if any.</summary>
    public static WindowHost? Current { get; private set; }

    public int FramesRun { get; private set; }
    public bool IsOpen => _open;

    /// <summary>Set when the player closed the window or the game asked to quit.</summary>
    public bool StopRequested => _quitRequested || _stopAsked || (_open && Raylib.WindowShouldClose());

    /// <summary>Ends <see cref="Run"/> before its next frame, as closing the window does; callable from any thread.</summary>
    public void Stop() => _stopAsked = true;

    /// <summary>Loads a scene at once (as the app does for its first scene).</summary>
    public Scene? LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => SceneManager.LoadImmediate(name, mode);

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="frames"/> have run; with a
    /// <paramref name="screenshot"/> file, the last frame is saved to it as a PNG.
    /// </summary>
    public void Run(int? frames = null, string? screenshot = null)
    {
        _finalScreenshot = screenshot;
        bool shot = false;
        while (frames is null || FramesRun < frames)
        {
            if (StopRequested)
            {
                // closed from outside: draw one last frame for the picture
                if (screenshot is not null && !shot) { RenderPipeline.RequestScreenshot(screenshot); RunFrame(); shot = true; }
                break;
            }
            bool last = frames is not null && FramesRun == frames - 1;
            if (last && screenshot is not null) { RenderPipeline.RequestScreenshot(screenshot); shot = true; }
            RunFrame();
            if (_quitRequested && screenshot is not null) shot = true; // the quitting frame took it
        }
        _finalScreenshot = null;
    }

    /// <summary>
    /// Runs one frame: window state and input, then the world's frame, drawn and presented (or, when its picture is
    /// the one on screen already, left as it is), then a wait for the target frame rate. While the window is
    /// minimised the game is paused: no frame runs, the window's events are read a few times a second.
    /// </summary>
    public void RunFrame()
    {
        if (!_open) return;
        ApplyFrameRate();
        PollWindow();
        if (_paused)
        {
            Thread.Sleep(MinimizedPollMilliseconds);
            Raylib.PollInputEvents();
            _nextFrame = 0;
            return;
        }
        RenderPipeline.DrawEveryNthFrame = _focused ? 1 : UnfocusedDrawEvery;
        PollInput();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _options.FixedFrameTime ?? (FramesRun == 0 ? 1f / Math.Max(1, Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60) : (float)(now - _lastFrameStart));
        _lastFrameStart = now;
        FramesRun++;
        Runtime.Tick(dt);
        // a frame left undrawn did not present, where the window's events are read
        if (RenderPipeline.FrameSkipped) Raylib.PollInputEvents();
        WaitForNextFrame();
    }

    /// <summary>While minimised, the window's events are read this often.</summary>
    private const int MinimizedPollMilliseconds = 100;

    /// <summary>While another window is in front, one frame in this many is drawn (10 pictures a second at 60).</summary>
    private const int UnfocusedDrawEvery = 6;

    private double _nextFrame;

    /// <summary>
    /// Sleeps until the next frame is due at the target frame rate (the library's own wait is off: it would not run for
    /// frames left undrawn, and ends in a busy wait). A frame that came late starts the count afresh.
    /// </summary>
    private void WaitForNextFrame()
    {
        int target = Time.TargetFrameRate;
        if (target <= 0) { _nextFrame = 0; return; }
        double period = 1.0 / target, now = _clock.Elapsed.TotalSeconds;
        if (_nextFrame <= 0 || now - _nextFrame > period) _nextFrame = now + period;
        double wait = _nextFrame - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        _nextFrame += period;
    }

    private void ApplyFrameRate()
    {
        int target = Time.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(0);
        _nextFrame = 0;
    }

    private void PollWindow()
    {
        if (Raylib.IsWindowResized())
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RenderPipeline.Redraw();
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _paused)
        {
            _paused = minimized;
            RenderPipeline.Redraw();
            Runtime.SendApplicationPause(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            RenderPipeline.Redraw();
            Runtime.SendApplicationFocus(focused);
        }
    }

    // ---- input: scripted clicks and keys take the same path as the real mouse and keyboard ----

    /// <summary>Asks for a new window size; the screen follows when the window reports it (in a frame or two).</summary>
    public void Resize(int width, int height)
    {
        if (width < 64 || height < 64) throw new ArgumentOutOfRangeException(nameof(width), "the window needs at least 64x64 pixels");
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>The window's top-left corner on the desktop, in pixels.</summary>
    public Vector2 Position => Raylib.GetWindowPosition();

    /// <summary>Clicks at a window point (pixels from the top left): pressed in the next frame, released in the one after.</summary>
    public void Click(Vector2 windowPoint)
    {
        _input.Pointer(true, windowPoint);
        _input.Pointer(false, windowPoint);
    }

    /// <summary>Presses or releases the pointer at a window point (pixels from the top left) in the next frame.</summary>
    public void Pointer(bool down, Vector2 windowPoint) => _input.Pointer(down, windowPoint);

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void PressKey(Key key)
    {
        _input.GameKey(key, true);
        _input.GameKey(key, false);
    }

    private void PollInput()
    {
        if (!_eventsHooked) _input.PollRaylib();
        _input.Apply(Raylib.GetMousePosition(), Screen.Height);
    }

    /// <summary>A window point (from the top left) as a pointer position (pixels from the bottom left).</summary>
    public static Vector2 ToPointerPosition(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);

    private static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(monitor), mm = Raylib.GetMonitorPhysicalWidth(monitor);
        if (px <= 0 || mm <= 0) return 96f;
        float dpi = px / (mm / 25.4f);
        return dpi is >= 50f and <= 600f ? dpi : 96f;
    }

    private void OnWorldReset()
    {
        if (!_open) return;
        RenderPipeline.Install();
        Time.TargetFrameRate = 60;
        Application.QuitRequested += OnQuitRequested;
    }

    private void OnQuitRequested()
    {
        _quitRequested = true;
        // the frame that asked to quit is the last one: its picture is the screenshot
        if (_finalScreenshot is not null) RenderPipeline.RequestScreenshot(_finalScreenshot);
    }

    /// <summary>Tells the components the application quits, closes the stored settings, frees the GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        Runtime.SendApplicationQuit();
        StoredSettings.Close();
        Runtime.WorldReset -= OnWorldReset;
        Application.QuitRequested -= OnQuitRequested;
        RenderPipeline.Uninstall();
        GlfwEvents.Uninstall();
        Raylib.CloseWindow();
        _open = false;
        if (Current == this) Current = null;
    }
}
