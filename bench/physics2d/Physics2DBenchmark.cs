using System.Diagnostics;

namespace Bench.physics2d;

/// <summary>
/// A side-view car on two motor-driven wheel joints drives into a wall of 200 breakable bricks and pushes through it,
/// casting two rays a step as the game's 2D car does (the ramp below it, the roof when upside down). In the headline
/// run the bricks break the way the game's wall bricks do: a brick the car touched stops colliding with the car 1 to
/// 2.5 s later (a random delay for each brick). A second run holds the bricks together with breakable fixed joints
/// instead. Each run measures physics steps per second with one physics step per frame, from the drive up to the wall
/// through the crash to the rubble settling, on the engine (<see cref="EngineWall"/>, the whole frame loop) and on
/// the bare 2D library (<see cref="BareWall"/>). The two simulate the same thing and run side by side, in turns of
/// <see cref="Turn"/> steps, so that the machine's load weighs on both alike: the headline is the engine's steps per
/// second over the library's.
/// </summary>
public sealed class Physics2DBenchmark : IBenchmark
{
    internal const int Columns = 10, Rows = 20;
    internal const int CarLayer = 8, IgnoreCarLayer = 10, GroundMask = 1 << 0;
    internal const float BrickWidth = 0.6f, BrickHeight = 0.3f, WallX = 20f;
    internal const float CarMass = 40f, WheelMass = 2f, BrickMass = 2f, WheelRadius = 0.45f;
    internal const float MotorSpeed = -1500f, MotorTorque = 2000f, BreakForce = 400f, BreakTorque = 200f;
    internal const float RampRay = 10f, RoofRay = 1.5f;
    internal static readonly float[] WheelX = { -1.1f, 1.1f };
    internal const int SettleSteps = 50, Steps = 3000, Turn = 100;
    internal const float StepTime = 0.02f;

    public string Name => "physics2d";

    public void Run(Action<string, double, string> report)
    {
        var (bricks, brickRuns) = Compare("physics2d", welded: false, HarnessOptions.Default);
        // the code is warm by now: shorter windows and fewer runs keep the slower welded run short
        var (welded, weldedRuns) = Compare("physics2d welded wall", welded: true, new HarnessOptions { MinWarmup = TimeSpan.Zero, Window = 1, Runs = 3 });

        report("physics2d welded wall joints broken", weldedRuns.engine.Outcome.Broken, $"of {weldedRuns.engine.Outcome.Joints}");
        report("physics2d welded wall library joints broken", weldedRuns.library.Outcome.Broken, $"of {weldedRuns.library.Outcome.Joints}");
        report.ReportSideBySide("physics2d welded wall", welded[0], welded[1], welded[2], "steps/s");
        var (engine, library) = (brickRuns.engine.Outcome, brickRuns.library.Outcome);
        report("physics2d bricks", Columns * Rows, "bodies");
        report("physics2d bricks let through", engine.LetThrough, "bricks");
        report("physics2d library bricks let through", library.LetThrough, "bricks");
        report("physics2d brick hits", engine.Hits, "callbacks");
        report("physics2d ray hits", engine.RayHits, "hits");
        report("physics2d library ray hits", library.RayHits, "hits");
        report("physics2d car distance", engine.CarX, "units");
        report("physics2d library car distance", library.CarX, "units");
        report("physics2d allocated", brickRuns.engine.BytesPerStep, "bytes/step");
        report("physics2d library allocated", brickRuns.library.BytesPerStep, "bytes/step");
        report("physics2d step time", 1e6 / bricks[0].Median, "us");
        report.ReportSideBySide("physics2d", bricks[0], bricks[1], bricks[2], "steps/s");
    }

    /// <summary>Measures the engine and the library side by side: steps per second of each and their ratio, and the
    /// last run of each.</summary>
    private static (Spread[] figures, (WallRun engine, WallRun library) last) Compare(string name, bool welded, HarnessOptions options)
    {
        (WallRun engine, WallRun library) last = default;
        var figures = Harness.Measure(name, () =>
        {
            last = RunBoth(welded);
            return new[] { last.engine.StepsPerSecond, last.library.StepsPerSecond, last.engine.StepsPerSecond / last.library.StepsPerSecond };
        }, options);
        return (figures, last);
    }

    /// <summary>Builds the scene on both, lets both walls settle, then runs both in turns (each going first in every
    /// other turn), timing each side's steps and counting what they allocate.</summary>
    private static (WallRun engine, WallRun library) RunBoth(bool welded)
    {
        using var engine = new EngineWall(welded);
        var library = new BareWall(welded);
        for (int i = 0; i < SettleSteps; i++)
        {
            engine.Step();
            library.Step();
        }
        int firstStep = engine.StepCount;
        var (engineMeter, libraryMeter) = SideBySide.Run(engine.Step, library.Step, Steps, Turn);
        if (engine.StepCount - firstStep != Steps)
            throw new InvalidOperationException($"the engine ran {engine.StepCount - firstStep} physics steps in {Steps} frames");
        return (new WallRun(engineMeter.StepsPerSecond, engineMeter.BytesPerStep, engine.Outcome),
            new WallRun(libraryMeter.StepsPerSecond, libraryMeter.BytesPerStep, library.Outcome));
    }
}

/// <summary>One build of the wall scene, stepped one physics step at a time.</summary>
internal interface IWallScene
{
    void Step();
    WallOutcome Outcome { get; }
}

/// <summary>How a run of the wall scene ended: joints broken of all, bricks let through, callbacks of the game's
/// part, where the car stopped and how often its rays hit.</summary>
internal readonly record struct WallOutcome(int Broken, int Joints, int LetThrough, int Hits, float CarX, int RayHits);

/// <summary>What one side measured in a run.</summary>
internal readonly record struct WallRun(double StepsPerSecond, double BytesPerStep, WallOutcome Outcome);
