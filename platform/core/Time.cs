namespace Platform.Core;

/// <summary>Frame timing. The frame loop advances it; game code only reads it (and sets the scale, step and target rate).</summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public static float FrameDeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float SmoothDeltaTime { get; private set; }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { EngineLog.Error($"Time: fixed step {value} ignored; it must be a positive number"); return; }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Speed of game time; 0 stops scaled waits and physics steps.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { EngineLog.Error($"Time: time scale {value} ignored; it must be a finite number of at least 0"); return; }
            _timeScale = value;
        }
    }

    /// <summary>Largest scaled frame time; longer frames are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since start (at the current physics step inside a physics step).</summary>
    public static float Elapsed => InPhysicsStep ? FixedElapsed : FrameElapsed;
    public static float FrameElapsed { get; private set; }
    public static float FixedElapsed { get; private set; }
    public static float UnscaledElapsed { get; private set; }
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupPrecise;
    public static double RealtimeSinceStartupPrecise { get; private set; }
    public static int FrameCount { get; private set; }
    public static int PhysicsStepCount { get; private set; }
    public static float TimeSinceLevelLoad => FrameElapsed - LevelLoadTime;
    internal static float LevelLoadTime { get; set; }

    /// <summary>Frames per second the window host aims for; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool InPhysicsStep { get; internal set; }

    /// <summary>How far this frame is from the last physics step towards the next (0..1): where interpolated bodies are drawn.</summary>
    internal static float FixedStepFraction { get; set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        FrameDeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0f;
        FrameElapsed = FixedElapsed = UnscaledElapsed = 0f;
        RealtimeSinceStartupPrecise = 0;
        FrameCount = PhysicsStepCount = 0;
        LevelLoadTime = 0f;
        TargetFrameRate = -1;
        MaximumDeltaTime = 1f / 3f;
        InPhysicsStep = false;
        FixedStepFraction = 0f;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || !float.IsFinite(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        RealtimeSinceStartupPrecise += unscaledDelta;
        UnscaledElapsed += unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        FrameElapsed += FrameDeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? FrameDeltaTime : SmoothDeltaTime + (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal static void BeginPhysicsStep()
    {
        FixedElapsed += _fixedDeltaTime;
        PhysicsStepCount++;
        InPhysicsStep = true;
    }

    internal static void EndPhysicsStep() => InPhysicsStep = false;
}
