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
/// positions in pixels from the bottom left), the keyboard feeds the game's keys (Escape is the back key), the
/// window's size is the screen's, and minimising, losing focus and closing reach the components as application
/// pause, focus and quit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly Stopwatch _clock = new();
    private bool _open;
    private bool _quitRequested;
    private bool _paused;
    private bool _focused = true;
    private int _appliedFrameRate = int.MinValue;
    private double _lastFrameStart;
    private string? _finalScreenshot;
    private readonly List<(int frame, Vector2 point, bool down)> _scriptedMouse = new();
    private readonly List<(int frame, Key key, bool down)> _scriptedKeys = new();

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public WindowHost(WindowOptions options)
    {
        _options = options;
        if (options.Width < 64 || options.Height < 64) throw new ArgumentOutOfRangeException(nameof(options), "the window needs at least 64x64 pixels");
        Runtime.Reset();
        Rng.Seed(options.Seed);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display?); run with --headless or under a display server");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(64, 64);

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.Dpi = MonitorDpi();
        Time.TargetFrameRate = 60;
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
    public bool StopRequested => _quitRequested || (_open && Raylib.WindowShouldClose());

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

    /// <summary>Runs one frame: window state and input, then the world's frame, drawn and presented.</summary>
    public void RunFrame()
    {
        if (!_open) return;
        ApplyFrameRate();
        PollWindow();
        PollInput();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _options.FixedFrameTime ?? (FramesRun == 0 ? 1f / Math.Max(1, Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60) : (float)(now - _lastFrameStart));
        _lastFrameStart = now;
        FramesRun++;
        Runtime.Tick(dt);
    }

    private void ApplyFrameRate()
    {
        int target = Time.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    private void PollWindow()
    {
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _paused)
        {
            _paused = minimized;
            Runtime.SendApplicationPause(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Runtime.SendApplicationFocus(focused);
        }
    }

    // ---- scripted input: the same path as the real mouse and keyboard, for scripted windowed runs ----

    /// <summary>
    /// Clicks at a window point (pixels from the top left, as the system reports the mouse): pressed in the next
    /// frame, released in the one after. While a script runs, the real mouse is not read.
    /// </summary>
    public void Click(Vector2 windowPoint)
    {
        _scriptedMouse.Add((FramesRun, windowPoint, true));
        _scriptedMouse.Add((FramesRun + 1, windowPoint, false));
    }

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void PressKey(Key key)
    {
        _scriptedKeys.Add((FramesRun, key, true));
        _scriptedKeys.Add((FramesRun + 1, key, false));
    }

    private void PollInput()
    {
        int scripted = _scriptedMouse.FindIndex(e => e.frame == FramesRun);
        if (scripted >= 0)
        {
            var (_, point, down) = _scriptedMouse[scripted];
            _scriptedMouse.RemoveAll(e => e.frame <= FramesRun);
            Input.SetPointer(0, ToPointerPosition(point, Screen.Height), down);
        }
        else if (_scriptedMouse.Count == 0)
        {
            var pos = ToPointerPosition(Raylib.GetMousePosition(), Screen.Height);
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // a click shorter than a frame still reaches the game as a press and a release
            if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.SetPointer(0, pos, true);
            Input.SetPointer(0, pos, down);
        }

        // several Raylib keys may feed one of ours (Enter and keypad Enter): held if any is
        Span<bool> held = stackalloc bool[(int)Key.F12 + 1];
        foreach (var (key, rl) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(rl) && !Raylib.IsKeyDown(rl)) Input.SetKey(key, true);
            if (Raylib.IsKeyDown(rl)) held[(int)key] = true;
        }
        foreach (var (frame, key, keyDown) in _scriptedKeys)
            if (frame == FramesRun) held[(int)key] = keyDown;
        _scriptedKeys.RemoveAll(e => e.frame <= FramesRun);
        foreach (var (key, _) in KeyMap.Pairs) Input.SetKey(key, held[(int)key]);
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
        Raylib.CloseWindow();
        _open = false;
        if (Current == this) Current = null;
    }
}
