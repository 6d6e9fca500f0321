using System.Diagnostics;
using System.Numerics;

namespace Bench.physics3d;

/// <summary>
/// The 1,000 kg car on four ray-cast wheels driving into a 300-box target on flat ground, one physics step per frame,
/// the car drawn interpolated as the game draws it and listening for what it hits. Built twice: on the engine
/// (<see cref="EngineCrash"/>, loaded as a scene, the whole frame loop) and directly on the 3D library
/// (<see cref="BareCrash"/>, the same bodies, shapes, wheel model, forces and solver settings). Both simulate the same
/// thing and run side by side in turns of <see cref="Turn"/> steps, so that the machine's load weighs on both alike.
/// Two phases: <c>at rest</c> (the boxes asleep, only the car moves: it rolls away from the target for
/// <see cref="RestSteps"/> steps, long enough to be timed) and <c>impact</c> (on a build of its own the car drives from
/// its start into the boxes, ploughs through them and they settle). The headline is the engine's steps per second over
/// the library's for both phases together.
/// </summary>
public sealed class Physics3DBenchmark : IBenchmark
{
    internal const int Columns = 15, Rows = 5, Depth = 4;
    internal const float BoxSize = 0.5f, BoxMass = 5f, TargetZ = 40f;
    internal const float CarMass = 1000f, CarStartZ = -20f, CarSpeed = 15f, MotorTorque = 600f;
    internal static readonly Vector3 CarBoxCenter = new(0f, 0.6f, 0f), CarBoxSize = new(1.8f, 0.6f, 4f), CarCenterOfMass = new(0f, 0.3f, 0f);
    internal const float WheelRadius = 0.35f, Travel = 0.3f;
    /// <summary>Wheel positions on the car: front left, front right, rear left, rear right.</summary>
    internal static readonly Vector3[] WheelAt = { new(-0.8f, 0.3f, 1.3f), new(0.8f, 0.3f, 1.3f), new(-0.8f, 0.3f, -1.3f), new(0.8f, 0.3f, -1.3f) };
    internal const int SettleSteps = 100, RestSteps = 1500, RunUpSteps = 150, ImpactSteps = 400, Turn = 25;
    /// <summary>The ground: wide, and long enough behind the car's start for the car's roll away from the target.</summary>
    internal const float GroundWidth = 400f, GroundCenterZ = -150f, GroundLength = 1100f;
    internal const float StepTime = 0.02f;

    public string Name => "physics3d";

    public void Run(Action<string, double, string> report)
    {
        (CrashRun engine, CrashRun library) last = default;
        var figures = Harness.Measure(Name, () =>
        {
            last = RunBoth();
            var (e, l) = last;
            return new[]
            {
                e.Rest.StepsPerSecond, l.Rest.StepsPerSecond, e.Rest.StepsPerSecond / l.Rest.StepsPerSecond,
                e.Impact.StepsPerSecond, l.Impact.StepsPerSecond, e.Impact.StepsPerSecond / l.Impact.StepsPerSecond,
                e.Total, l.Total, e.Total / l.Total,
            };
        });
        var (engine, library) = (last.engine.Outcome, last.library.Outcome);
        Check.That(engine.AwakeAtRest == 1 && library.AwakeAtRest == 1,
            $"at rest, bodies awake: {engine.AwakeAtRest} on the engine, {library.AwakeAtRest} on the library (only the car should be)");
        Check.That(engine.RestDistance > 0.5f * CarSpeed * RestSteps * StepTime && library.RestDistance > 0.5f * CarSpeed * RestSteps * StepTime,
            $"at rest the car rolled {engine.RestDistance:0.#} m on the engine, {library.RestDistance:0.#} m on the library");
        Check.That(engine.BoxesMoved > 0 && library.BoxesMoved > 0 && engine.Hits > 0,
            $"the impact moved {engine.BoxesMoved} boxes on the engine, {library.BoxesMoved} on the library");
        report("physics3d boxes", Columns * Rows * Depth, "bodies");
        report("physics3d at rest bodies awake", engine.AwakeAtRest, "bodies");
        report("physics3d library at rest bodies awake", library.AwakeAtRest, "bodies");
        report("physics3d boxes moved", engine.BoxesMoved, "boxes");
        report("physics3d library boxes moved", library.BoxesMoved, "boxes");
        report("physics3d at rest car distance", engine.RestDistance, "m");
        report("physics3d library at rest car distance", library.RestDistance, "m");
        report("physics3d car distance", engine.CarZ, "m");
        report("physics3d library car distance", library.CarZ, "m");
        report("physics3d car hits", engine.Hits, "callbacks");
        report("physics3d library car hits", library.Hits, "contacts");
        report("physics3d at rest allocated", last.engine.Rest.BytesPerStep, "bytes/step");
        report("physics3d library at rest allocated", last.library.Rest.BytesPerStep, "bytes/step");
        report("physics3d impact allocated", last.engine.Impact.BytesPerStep, "bytes/step");
        report("physics3d library impact allocated", last.library.Impact.BytesPerStep, "bytes/step");
        report("physics3d at rest step time", 1e6 / figures[0].Median, "us");
        report("physics3d library at rest step time", 1e6 / figures[1].Median, "us");
        report("physics3d impact step time", 1e6 / figures[3].Median, "us");
        report("physics3d library impact step time", 1e6 / figures[4].Median, "us");
        report.ReportSideBySide("physics3d at rest", figures[0], figures[1], figures[2], "steps/s");
        report.ReportSideBySide("physics3d impact", figures[3], figures[4], figures[5], "steps/s");
        report.ReportSideBySide("physics3d", figures[6], figures[7], figures[8], "steps/s");
    }

    /// <summary>
    /// Each phase on a build of its own on both sides, let settle until the boxes sleep: the car rolled away from the
    /// target for the rest phase; the car driven into it for the impact, after an untimed run-up. Both sides run in
    /// turns (each going first in every other turn).
    /// </summary>
    private static (CrashRun engine, CrashRun library) RunBoth()
    {
        (PhaseRun engine, PhaseRun library) rest;
        int awakeEngine, awakeLibrary;
        float rolledEngine, rolledLibrary;
        using (var engine = new EngineCrash())
        {
            var library = new BareCrash();
            Settle(engine, library);
            engine.RollAway();
            library.RollAway();
            rest = Phase(engine, library, RestSteps);
            (awakeEngine, awakeLibrary) = (engine.AwakeBodies, library.AwakeBodies);
            (rolledEngine, rolledLibrary) = (CarStartZ - engine.Outcome(0).CarZ, CarStartZ - library.Outcome(0).CarZ);
        }
        using (var engine = new EngineCrash())
        {
            var library = new BareCrash();
            Settle(engine, library);
            engine.Drive();
            library.Drive();
            Phase(engine, library, RunUpSteps);
            var impact = Phase(engine, library, ImpactSteps);
            return (new CrashRun(rest.engine, impact.engine, engine.Outcome(awakeEngine) with { RestDistance = rolledEngine }),
                new CrashRun(rest.library, impact.library, library.Outcome(awakeLibrary) with { RestDistance = rolledLibrary }));
        }
    }

    private static void Settle(ICrashScene engine, ICrashScene library)
    {
        for (int i = 0; i < SettleSteps; i++)
        {
            engine.Step();
            library.Step();
        }
    }

    private static (PhaseRun engine, PhaseRun library) Phase(ICrashScene engine, ICrashScene library, int steps)
    {
        var (e, l) = SideBySide.Run(engine.Step, library.Step, steps, Turn);
        return (new PhaseRun(e.Steps, e.Seconds, e.BytesPerStep), new PhaseRun(l.Steps, l.Seconds, l.BytesPerStep));
    }
}

/// <summary>One build of the crash scene, stepped one physics step at a time.</summary>
internal interface ICrashScene
{
    void Step();
}

/// <summary>How a run ended: bodies awake at the end of the rest phase, boxes moved more than half a metre, where
/// the car got to and how many hits it heard; how far the car rolled in the rest phase.</summary>
internal readonly record struct CrashOutcome(int AwakeAtRest, int BoxesMoved, float CarZ, int Hits, float RestDistance = 0f);

/// <summary>What one side measured in a phase.</summary>
internal readonly record struct PhaseRun(int Steps, double Seconds, double BytesPerStep)
{
    public double StepsPerSecond => Steps / Seconds;
}

internal readonly record struct CrashRun(PhaseRun Rest, PhaseRun Impact, CrashOutcome Outcome)
{
    public double Total => (Rest.Steps + Impact.Steps) / (Rest.Seconds + Impact.Seconds);
}
